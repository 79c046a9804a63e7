using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The "protoc" companion of "pb": <c>protoc:load(text [, name])</c> reads .proto text into the
/// state's "pb" types, <c>protoc:compile(text [, name])</c> returns the binary descriptor set that
/// <c>pb.load</c> takes, <c>protoc.new()</c> makes another parser. Errors raise, naming file,
/// line and column.
/// </summary>
internal sealed class ProtocModule : LuaModule
{
    private static readonly int LoadThunk = LuaThunks.Add(LoadText, "protoc.load", raises: true);
    private static readonly int CompileThunk = LuaThunks.Add(Compile, "protoc.compile", raises: true);

    private const string Glue = """
        local M, raising, load, compile = ...
        local Parser = {}
        Parser.__index = Parser
        Parser.load = raising(function(self, text, name) return load(text, name) end)
        Parser.compile = raising(function(self, text, name) return compile(text, name) end)
        function M.new() return setmetatable({}, Parser) end
        function M.reload() end
        M.load = Parser.load
        M.compile = Parser.compile
        return M
        """;

    internal override void Open(nint L) => OpenWithGlue(L, Glue, "protoc", LoadThunk, CompileThunk);

    private static FileDescriptorProto Parse(nint L)
    {
        var text = LuaMarshal.ToStringArg(L, 1) ?? throw new LuaRaiseException("bad argument #1 to 'load' (string expected, got nil)");
        var name = LuaMarshal.ToStringArg(L, 2) ?? "<input>";
        return ProtoParser.Parse(text, name, PbModule.SchemaOf(L));
    }

    private static int LoadText(nint L)
    {
        PbModule.SchemaOf(L).Load(Parse(L));
        Native.LuaNative.lua_pushboolean(L, 1);
        return 1;
    }

    private static int Compile(nint L)
    {
        var set = new FileDescriptorSet { File = { Parse(L) } };
        LuaMarshal.PushBytes(L, set.ToByteArray());
        return 1;
    }
}
