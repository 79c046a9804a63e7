using Kx.Lua.Modules;
using Kx.Lua.Modules.Pb;

namespace Kx.Lua;

/// <summary>The built-in modules, for <see cref="LuaState.RegisterModule"/>.</summary>
public static class LuaModules
{
    /// <summary>"rapidjson": JSON encode/decode with exact 64-bit integers.</summary>
    public static LuaModule RapidJson { get; } = new JsonModule();

    /// <summary>"pb": protocol buffers for tables.</summary>
    public static LuaModule Pb { get; } = new PbModule();

    /// <summary>"protoc": .proto text into the "pb" types of the same state.</summary>
    public static LuaModule Protoc { get; } = new ProtocModule();

    /// <summary>"lsqlite3": SQLite databases, statements and row iterators.</summary>
    public static LuaModule Sqlite { get; } = new SqliteModule();
}
