namespace Kx.Lua;

/// <summary>A script raised an error, or a chunk failed to compile. The stack trace is Lua's.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaStackTrace)
        : base(message)
    {
        LuaStackTrace = luaStackTrace;
    }

    public LuaScriptException()
        : this("Lua error", string.Empty)
    {
    }

    public LuaScriptException(string message)
        : this(message, string.Empty)
    {
    }

    public LuaScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
        LuaStackTrace = string.Empty;
    }

    public string LuaStackTrace { get; }

    public override string StackTrace => LuaStackTrace.Length > 0 ? LuaStackTrace : base.StackTrace ?? string.Empty;
}
