namespace Kx.Lua.Tests;

/// <summary>Runs a chunk the way a script guards a call: <c>pcall</c>, then the flag and the message.</summary>
internal static class ScriptPcall
{
    public static (bool Ok, string? Message) Run(LuaState lua, string chunk)
    {
        var r = lua.DoString($"local ok, e = pcall(function() {chunk} end)\nreturn ok, e");
        return ((bool)r[0]!, r[1] as string);
    }
}
