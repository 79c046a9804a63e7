/*
 * Times protobuf encoding and decoding of one fixed frame, in Lua and in C#. SetUp takes
 * Google.Protobuf's bytes for MakeFrame's message as the reference, then hands Lua the same frame
 * twice: as table constructor text from LuaFrame and as the encoded bytes. The benchmarks only
 * call the Lua loops or the matching C# loops over these prepared inputs. Nothing is timed until a
 * Lua encode, and a decode followed by an encode, both give the reference bytes.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Kx.Bench.Proto;
using Kx.Lua;

namespace Kx.Bench.Lua;

/// <summary>
/// A busy battle frame (20 units, 30 drops, a path, a map) encoded and decoded a thousand times:
/// "pb" from a Lua loop against Google.Protobuf's generated code. Both sides produce the same
/// bytes; the setup checks that before anything is measured. The Lua side runs in both collector
/// modes: the host's states run incremental, scripts may switch to generational.
/// </summary>
[MemoryDiagnoser]
public class PbBenchmarks
{
    /// <summary>
    /// Passed to the Lua loops as their count, so a timed call enters Lua once for 1000 operations.
    /// </summary>
    private const int Rounds = 1000;
    private const string TypeName = "kx.bench.BattleFrame";

    /// <summary>
    /// Indexed by the numeric value of UnitKind, so the order must follow the enum's numbers: unit
    /// 5 has kind 5 % 4 = 1 and is written as "HERO".
    /// </summary>
    private static readonly string[] KindNames = ["UNIT_NONE", "HERO", "MONSTER", "NPC"];

    private LuaState mLua = null!;
    private ScriptFunction mEncode = null!;
    private ScriptFunction mDecode = null!;
    private ScriptFunction mBuild = null!;
    private BattleFrame mFrame = null!;
    private byte[] mBytes = null!;

    [Params("incremental", "generational")]
    public string Gc { get; set; } = "incremental";

    [GlobalSetup]
    public void SetUp()
    {
        mFrame = MakeFrame();
        mBytes = mFrame.ToByteArray();
        mLua = new LuaState();
        mLua.RegisterModule("pb", LuaModules.Pb);
        mLua.RegisterModule("protoc", LuaModules.Protoc);
        // The schema is read from the build output and parsed at run time by protoc, so
        // battle.proto has to be copied there and must declare the message named by TypeName.
        mLua.SetGlobal("schema", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lua", "Proto", "battle.proto")));
        mLua.SetGlobal("data", mBytes);
        mLua.SetGlobal("gc", Gc);
        // The chunk reads the globals schema, data and gc, so they are set before it runs. With
        // two dollar signs only double braces are filled in by C#. The frame's constructor goes in
        // twice: once as the global that EncodeLoop reuses, and once inside BuildLoop's body,
        // where each round makes new tables.
        mLua.DoString($$"""
            collectgarbage(gc)
            pb = require "pb"
            assert(require("protoc"):load(schema, "battle.proto"))
            frame = {{LuaFrame(mFrame)}}
            function EncodeLoop(n) local s for _ = 1, n do s = pb.encode("{{TypeName}}", frame) end return s end
            function DecodeLoop(n) local t for _ = 1, n do t = pb.decode("{{TypeName}}", data) end return t end
            function BuildLoop(n) local t for _ = 1, n do t = {{LuaFrame(mFrame)}} end return t end
            function RoundTrip() return pb.encode("{{TypeName}}", DecodeLoop(1)) end
            """);
        mEncode = mLua.GetFunction("EncodeLoop")!;
        mDecode = mLua.GetFunction("DecodeLoop")!;
        mBuild = mLua.GetFunction("BuildLoop")!;

        // The comparison is byte for byte, so field values and the order of the map entries both
        // have to match.
        var encoded = mEncode.Invoke<long, byte[]>(1);
        if (!encoded.AsSpan().SequenceEqual(mBytes))
        {
            throw new InvalidOperationException("pb.encode and Google.Protobuf disagree on the frame's bytes");
        }

        // Decodes the reference bytes once and encodes the resulting table, so a field dropped or
        // changed by decoding shows up as different bytes. The function is needed only here and is
        // released when SetUp ends.
        using var roundTrip = mLua.GetFunction("RoundTrip")!;
        if (!roundTrip.Invoke<byte[]>().AsSpan().SequenceEqual(mBytes))
        {
            throw new InvalidOperationException("pb.decode lost something of the frame");
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The function handles go first, while the state they belong to is still open.
        mEncode.Dispose();
        mDecode.Dispose();
        mBuild.Dispose();
        mLua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int GoogleEncode()
    {
        var n = 0;
        for (var i = 0; i < Rounds; i++)
        {
            n += mFrame.ToByteArray().Length;
        }

        return n;
    }

    [Benchmark]
    public void PbEncode() => mEncode.Call(Rounds);

    [Benchmark]
    public uint GoogleDecode()
    {
        // Summing a decoded field uses each parsed message; 1000 times 48213 is 48,213,000, well
        // inside uint.
        uint n = 0;
        for (var i = 0; i < Rounds; i++)
        {
            n += BattleFrame.Parser.ParseFrom(mBytes).Frame;
        }

        return n;
    }

    [Benchmark]
    public void PbDecode() => mDecode.Call(Rounds);

    /// <summary>The floor under PbDecode: Lua itself building the same tables from a constructor.</summary>
    [Benchmark]
    public void LuaBuildsSameTables() => mBuild.Call(Rounds);

    /// <summary>
    /// Uses no random or clock values, so each run measures the same frame. The remainders vary the
    /// units: unit 0 is not alive and has no buffs, while unit 7 is alive and has buffs 100, 101
    /// and 102.
    /// </summary>
    internal static BattleFrame MakeFrame()
    {
        var frame = new BattleFrame { Frame = 48213, TimeMs = 1_735_000_123_456, Zone = "desert-ruins-3" };
        for (var i = 0; i < 20; i++)
        {
            var unit = new Unit
            {
                Id = 1_000_000_000_000 + i,
                Name = i % 4 == 0 ? "Hero" + i : "Scorpion " + i,
                Kind = (UnitKind)(i % 4),
                Hp = 150 + (i * 37),
                MaxHp = 1200,
                Pos = new Vec2 { X = (i * 13) - 90, Y = 400 - (i * 7) },
                Speed = 1.25f + i,
                Alive = i % 5 != 0,
                Level = (uint)(i + 1),
            };
            unit.Buffs.AddRange(Enumerable.Range(0, i % 4).Select(b => 100 + b));
            frame.Units.Add(unit);
        }

        for (var i = 0; i < 30; i++)
        {
            frame.Drops.Add(new Drop { ItemId = 2000 + i, Count = 1 + (i % 3), Pos = new Vec2 { X = i, Y = -i }, Owner = (ulong)(i % 7) });
        }

        // Runs from -50 to 139, so the path mixes negative and positive numbers.
        frame.Path.AddRange(Enumerable.Range(0, 64).Select(i => (i * 3) - 50));
        foreach (var key in new[] { "assists", "crits", "deaths", "gold", "kills", "streak" })
        {
            // The value comes from the key's length, such as 77 for "assists" and 44 for "gold".
            // LuaFrame writes the keys as bare names, so each must be a valid Lua identifier.
            frame.Counters.Add(key, key.Length * 11);
        }

        return frame;
    }

    /// <summary>The frame as a Lua table constructor, written the way a script would.</summary>
    private static string LuaFrame(BattleFrame f)
    {
        static string Vec(Vec2 v) => $"{{ x = {v.X}, y = {v.Y} }}";
        // Speed is formatted with the invariant culture because a decimal comma would split 1,25
        // into two table entries. Field names are the schema's, such as max_hp, and not the C#
        // property names. Strings are quoted without escaping, so names must hold no quotes or
        // backslashes.
        var units = f.Units.Select(u =>
            $"{{ id = {u.Id}, name = \"{u.Name}\", kind = \"{KindNames[(int)u.Kind]}\", hp = {u.Hp}, max_hp = {u.MaxHp}, " +
            $"pos = {Vec(u.Pos)}, speed = {u.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}, " +
            $"buffs = {{ {string.Join(", ", u.Buffs)} }}, alive = {(u.Alive ? "true" : "false")}, level = {u.Level} }}");
        var drops = f.Drops.Select(d => $"{{ item_id = {d.ItemId}, count = {d.Count}, pos = {Vec(d.Pos)}, owner = {d.Owner} }}");
        var counters = f.Counters.Select(c => $"{c.Key} = {c.Value}");
        return $"{{ frame = {f.Frame}, time_ms = {f.TimeMs}, zone = \"{f.Zone}\",\n" +
               $"  units = {{ {string.Join(",\n    ", units)} }},\n" +
               $"  drops = {{ {string.Join(",\n    ", drops)} }},\n" +
               $"  path = {{ {string.Join(", ", f.Path)} }},\n" +
               $"  counters = {{ {string.Join(", ", counters)} }} }}";
    }
}
