namespace Kx.Lua;

/// <summary>Thrown by a built-in module function to raise a Lua error in the calling script.</summary>
public sealed class LuaRaiseException : Exception
{
    public LuaRaiseException()
    {
    }

    public LuaRaiseException(string message)
        : base(message)
    {
    }

    public LuaRaiseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
