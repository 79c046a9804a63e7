namespace Kx.Lua;

/// <summary>
/// The calling script's stack, handed to host methods that read their arguments themselves
/// (variadic calls, iterators). A method <c>int Name(LuaStack stack)</c> returns how many values
/// it pushed.
/// </summary>
internal readonly struct LuaStack(nint l)
{
    public nint L { get; } = l;
}
