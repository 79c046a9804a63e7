/*
 * Tests the protoc module, which compiles .proto text inside Lua so that pb can use the types.
 * Schemas parsed from text must give the same bytes as Google.Protobuf for the hero shared with
 * PbModuleTests. Both modules are registered, and the constructor stores them in the globals pb
 * and protoc. The remaining tests cover name lookup, imports, descriptor output and the position
 * given in error messages.
 */
using Google.Protobuf;

namespace Kx.Lua.Tests.Modules;

public sealed class ProtocModuleTests : IDisposable
{
    private readonly LuaState mLua = new();

    public ProtocModuleTests()
    {
        mLua.RegisterModule("pb", LuaModules.Pb);
        mLua.RegisterModule("protoc", LuaModules.Protoc);
        mLua.DoString("pb = require('pb'); protoc = require('protoc')");
    }

    public void Dispose() => mLua.Dispose();

    /// <summary>
    /// Reads a schema from Modules/Proto below the output directory, so the .proto files have to be
    /// present there when the tests run.
    /// </summary>
    private static string Proto(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Modules", "Proto", name));

    [Fact]
    public void Schemas_from_proto_text_encode_like_the_reference()
    {
        mLua.SetGlobal("items", Proto("items.proto"));
        mLua.SetGlobal("game", Proto("game.proto"));
        // protoc:load also hands the types to pb: the encode call that follows works without any
        // pb.load.
        mLua.DoString("assert(protoc:load(items, 'items.proto')); assert(protoc:load(game, 'game.proto'))");
        mLua.DoString($"function TestBytes() return pb.encode('kx.test.Hero', {PbModuleTests.HeroTableSource}) end");
        using var encode = mLua.GetFunction("TestBytes")!;
        Assert.Equal(Convert.ToHexString(PbModuleTests.ReferenceHero().ToByteArray()), Convert.ToHexString(encode.Invoke<byte[]>()));

        var r = mLua.DoString("""
            local _, _, _, default, label = pb.field("kx.test.Item", "count")
            local _, _, kind = pb.type("kx.test.Hero.CountersEntry")
            local _, _, _, _, _, oneof = pb.field("kx.test.Hero", "guild")
            return default, label, kind, oneof, pb.enum("kx.test.Item.Quality", 2)
            """);
        // The default comes back as text, "1", even though count is an int32. The guild field
        // reports no oneof, although it can tell an explicit 0 from an absent value.
        Assert.Equal(new object?[] { "1", "optional", "map", null, "RARE" }, r);
    }

    [Fact]
    public void Nested_scopes_imports_and_compile_into_a_descriptor_set()
    {
        // The import of base.proto is met by the text loaded under that name into the same protoc
        // instance. compile returns descriptor bytes, which pb.load then takes in. Vec is
        // referenced both as base.Vec and with a leading dot, and the comments, options, reserved
        // numbers and service must parse without disturbing the messages.
        var r = mLua.DoString("""
            local p = protoc.new()
            assert(p:load([[
              syntax = "proto2";
              package base;
              message Vec { optional sint32 x = 1; optional sint32 y = 2; }
            ]], "base.proto"))
            local bytes = p:compile([[
              syntax = "proto3";
              package world.map;
              import "base.proto";
              /* block comment */
              option optimize_for = SPEED;
              message Route {
                enum Kind { WALK = 0; JUMP = 1 [deprecated = true]; }
                message Step { base.Vec at = 1; Kind kind = 2; }
                repeated Step steps = 1;
                map<string, Step> named = 2; // trailing comment
                reserved 5, 6;
                oneof goal { .base.Vec point = 3; string npc = 4; }
              }
              service Ignored { rpc Go (Route) returns (Route); }
            ]], "route.proto")
            assert(pb.load(bytes))
            local data = pb.encode("world.map.Route", { steps = { { at = { x = -1, y = 2 }, kind = "JUMP" } }, npc = "Ann", named = { a = { kind = 1 } } })
            local back = pb.decode("world.map.Route", data)
            return back.steps[1].at.x, back.steps[1].kind, back.goal, back.npc, back.named.a.kind
            """);
        // Enum values decode to names whether they were given as "JUMP" or as 1, and goal holds
        // the name of the oneof member that was set.
        Assert.Equal(new object?[] { -1L, "JUMP", "npc", "Ann", "JUMP" }, r);
    }

    /// <summary>
    /// Positions are line:column counted from 1. In the first case the closing brace is character
    /// 25, where the semicolon was expected. Text loaded without a name is reported as
    /// &lt;input&gt;.
    /// </summary>
    [Theory]
    [InlineData("message A { int32 x = 1 }", "<input>:1:25: ';' expected, got '}'")]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  Missing m = 1;\n}", "<input>:3:3: unknown type 'Missing'")]
    [InlineData("message A { map<float, int32> m = 1; }", "invalid map key type 'float'")]
    [InlineData("syntax = \"proto4\";", "unsupported syntax 'proto4'")]
    [InlineData("message A { int32 x = 1; ", "end of text")]
    public void Bad_proto_text_raises_with_position(string text, string expected)
    {
        mLua.SetGlobal("text", text);
        // protoc is passed again as the first argument because pcall takes a plain function, so
        // self has to be supplied by hand.
        var r = mLua.DoString("return pcall(protoc.load, protoc, text)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }
}
