/*
 * Checks the protoc module, which turns .proto text into schemas, by loading its output into pb
 * and then encoding, decoding or querying types. The constructor registers both modules and leaves
 * them in the globals pb and protoc, which the scripts rely on. xUnit builds a new instance for
 * each test case, so types loaded, cleared or replaced in one case do not reach the next. Inputs
 * arrive as Lua globals or literals, and assertions run on the values DoString returns.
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
    /// Reads from the test output directory, so the .proto files have to be copied there by the
    /// build.
    /// </summary>
    private static string Proto(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Modules", "Proto", name));

    [Fact]
    public void Schemas_from_proto_text_encode_like_the_reference()
    {
        mLua.SetGlobal("items", Proto("items.proto"));
        mLua.SetGlobal("game", Proto("game.proto"));
        mLua.DoString("assert(protoc:load(items, 'items.proto')); assert(protoc:load(game, 'game.proto'))");
        mLua.DoString($"function TestBytes() return pb.encode('kx.test.Hero', {PbModuleTests.HeroTableSource}) end");
        using var encode = mLua.GetFunction("TestBytes")!;
        // Google.Protobuf serialises the reference object, and pb has to produce the same bytes
        // from the schemas protoc parsed. Comparing hex text makes a mismatch readable.
        Assert.Equal(Convert.ToHexString(PbModuleTests.ReferenceHero().ToByteArray()), Convert.ToHexString(encode.Invoke<byte[]>()));

        // pb.field yields the default as fourth result, the label as fifth and the oneof name as
        // sixth, hence the runs of underscores. The default comes back as the string "1", a field
        // outside any oneof gives nil, and a map field's generated CountersEntry type reports the
        // kind "map".
        var r = mLua.DoString("""
            local _, _, _, default, label = pb.field("kx.test.Item", "count")
            local _, _, kind = pb.type("kx.test.Hero.CountersEntry")
            local _, _, _, _, _, oneof = pb.field("kx.test.Hero", "guild")
            return default, label, kind, oneof, pb.enum("kx.test.Item.Quality", 2)
            """);
        Assert.Equal(new object?[] { "1", "optional", "map", null, "RARE" }, r);
    }

    [Fact]
    public void Nested_scopes_imports_and_compile_into_a_descriptor_set()
    {
        // The first load makes base.proto known to p under that name, so the import in the second
        // text resolves without a search path. compile only returns descriptor bytes; pb knows
        // world.map.Route once pb.load has taken them. Vec is named both relatively (base.Vec) and
        // from the root (.base.Vec) to exercise both lookups. The enum is written once by name and
        // once as 1, and both decode to "JUMP", while back.goal holds the name of the oneof member
        // that was set, "npc".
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
        Assert.Equal(new object?[] { -1L, "JUMP", "npc", "Ann", "JUMP" }, r);
    }

    /// <summary>
    /// Pairs a script with the text of its first result; the global dir is set by the test that
    /// runs them. In the include_imports pair, pb.state(nil) drops the types loaded so far, so
    /// pb.type can answer only from the compiled set: base.Vec is found with the option and is nil
    /// without it. The inner parentheses around pb.type force exactly one value for tostring, even
    /// if the call returns none. In the enum case, 08 is the tag of field 1 as a varint (1 shifted
    /// left by 3, wire type 0) and 03 is the value.
    /// </summary>
    public static TheoryData<string, string> CompilerCases => new()
    {
        // imports resolve from the include paths, loadfile loads the file and what it imports
        { "local p = protoc.new(); p:addpath(dir); assert(p:loadfile('game.proto')); local m = pb.decode('world.Spawn', pb.encode('world.Spawn', { at = { x = -3 }, kind = 'BOSS' })); return m.at.x .. m.kind", "-3BOSS" },
        // include_imports puts the imported files into the compiled set
        { "local p = protoc.new(); p:addpath(dir); p.include_imports = true; local set = p:compilefile('game.proto'); pb.state(nil); assert(pb.load(set)); return pb.type('base.Vec') .. ' ' .. pb.type('world.Spawn')", ".base.Vec .world.Spawn" },
        { "local p = protoc.new(); p:addpath(dir); local set = p:compilefile('game.proto'); pb.state(nil); assert(pb.load(set)); return tostring((pb.type('base.Vec'))) .. ' ' .. pb.type('world.Spawn')", "nil .world.Spawn" },
        // unknown_type: true, a Lua pattern, or a function naming the type and its kind
        { "local p = protoc.new(); p.unknown_type = true; assert(p:load('message A { optional Missing m = 1; }')); return select(3, pb.field('A', 'm'))", ".Missing" },
        { "local p = protoc.new(); p.unknown_type = 'Foo.*'; assert(p:load('message A { optional FooBar m = 1; }')); return select(2, pcall(p.load, p, 'message B { optional Baz m = 1; }')):match('unknown type .*')", "unknown type 'Baz'" },
        { "local p = protoc.new(); function p:unknown_type(name) return '.ext.' .. name, 'enum' end; assert(p:load('message A { optional Color c = 1; }')); return select(3, pb.field('A', 'c')) .. pb.tohex(pb.encode('A', { c = 3 }))", ".ext.Color08 03" },
        // unknown_import: true skips it, a function supplies the file
        { "local p = protoc.new(); p.unknown_import = true; assert(p:load('import \"gone.proto\"; message A { optional int32 x = 1; }')); return pb.type('A')", ".A" },
        { "local p = protoc.new(); function p:unknown_import(name) return self:parse('package lib; message Pt { optional int32 x = 1; }', name) end; assert(p:load('import \"lib.proto\"; message A { optional lib.Pt p = 1; }')); return pb.decode('A', pb.encode('A', { p = { x = 4 } })).p.x", "4" },
        { "local ok, err = pcall(protoc.load, protoc, 'import \"gone.proto\";'); return err:match('module .*')", "module 'gone.proto' not found" },
        // descriptor.proto is built in: preloaded into pb, importable, and the shape parse returns
        { "return pb.type('.google.protobuf.FileDescriptorProto') .. ' ' .. select(3, pb.type('google.protobuf.FieldDescriptorProto.Type'))", ".google.protobuf.FileDescriptorProto enum" },
        { "local t = protoc.new():parse('syntax = \"proto3\"; package x; message M { repeated int32 a = 1; }', 'm.proto'); return t.name .. t.package .. t.message_type[1].name .. t.message_type[1].field[1].type .. t.message_type[1].field[1].label", "m.protoxMTYPE_INT32LABEL_REPEATED" },
        { "assert(protoc:load('import \"google/protobuf/descriptor.proto\"; message A { optional google.protobuf.FileOptions o = 1; }')); return pb.decode('A', pb.encode('A', { o = { java_package = 'j' } })).o.java_package", "j" },
        { "pb.clear(); protoc.reload(); return pb.type('google.protobuf.DescriptorProto')", ".google.protobuf.DescriptorProto" },
        // proto3 optional is accepted unless switched off
        { "local p = protoc.new(); p.proto3_optional = false; return select(2, pcall(p.load, p, 'syntax = \"proto3\"; message A { optional int32 x = 1; }')):match('proto3 .*')", "proto3 disallow 'optional' label" },
    };

    [Theory]
    [MemberData(nameof(CompilerCases))]
    public void Compiler_objects_resolve_imports_and_unknown_names(string script, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("kx-protoc-");
        try
        {
            // game.proto imports this file by bare name, which resolves only through the
            // addpath(dir) call in the scripts.
            File.WriteAllText(Path.Combine(dir.FullName, "base.proto"), "syntax = \"proto3\"; package base; message Vec { sint32 x = 1; sint32 y = 2; }");
            File.WriteAllText(Path.Combine(dir.FullName, "game.proto"), "syntax = \"proto3\"; package world; import \"base.proto\"; enum Kind { NONE = 0; BOSS = 1; } message Spawn { base.Vec at = 1; Kind kind = 2; }");
            mLua.SetGlobal("dir", dir.FullName);
            // ToString lets one string column cover numeric results too, such as the 4 read from a
            // decoded field.
            Assert.Equal(expected, mLua.DoString(script)[0]?.ToString());
        }
        finally
        {
            // Runs on a failed assertion as well, and has to be recursive because the directory
            // holds both files.
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("message A { int32 x = 1 }", "<input>:1:25: ';' expected, got '}'")]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  Missing m = 1;\n}", "<input>:3:3: unknown type 'Missing'")]
    [InlineData("message A { map<float, int32> m = 1; }", "invalid map key type 'float'")]
    [InlineData("syntax = \"proto4\";", "unsupported syntax 'proto4'")]
    [InlineData("message A { int32 x = 1; ", "end of text")]
    public void Bad_proto_text_raises_with_position(string text, string expected)
    {
        mLua.SetGlobal("text", text);
        // protoc is passed explicitly as self because pcall takes the plain function. A raised
        // error then comes back as false plus the message, not as an exception out of DoString.
        var r = mLua.DoString("return pcall(protoc.load, protoc, text)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }
}
