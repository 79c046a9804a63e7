namespace Kx.Lua;

/// <summary>A script passed a value the host operation cannot take.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException()
    {
    }

    public LuaArgumentException(string message)
        : base(message)
    {
    }

    public LuaArgumentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
