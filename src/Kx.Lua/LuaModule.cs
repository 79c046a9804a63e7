namespace Kx.Lua;

/// <summary>A built-in module that <c>require</c> opens: it leaves its module value on the stack.</summary>
public abstract class LuaModule
{
    internal abstract void Open(nint L);
}
