/*
 * Checks the pb module against Google.Protobuf: the generated Hero and Item classes give the
 * reference bytes and values, and Lua scripts give the module's. The constructor loads schema.pb
 * into a new Lua state, and Bytes turns a Lua expression into the raw bytes it yields for
 * comparison. HeroTableSource and ReferenceHero describe one hero in two languages and must be
 * changed together; likewise each RoundTrips row names the entry in Messages it must equal. Other
 * tests cover schema queries, error texts and heap growth.
 */
using Google.Protobuf;
using Kx.Test;

namespace Kx.Lua.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// A Lua table constructor, spliced into scripts as an expression. Some values are spelled
    /// unlike their twins in ReferenceHero: exp = -1 has the same 64 bits as ulong.MaxValue, and
    /// the 2 in jobs is MAGE by number.
    /// </summary>
    internal const string HeroTableSource = """
        {
          id = 7, name = "Aldo", job = "MAGE", gold = 9223372036854775807, exp = -1,
          debt = math.mininteger, f32 = 4000000000, f64 = 1 << 62, sf32 = -5, sf64 = -6,
          alive = true, speed = 1.5, scale = 0.25, avatar = "\0\1\255", level = 99,
          stats = { strength = 10, luck = -3, growth = { 1.5, 2.5 } },
          skills = { 1, 2, 300, -1 }, titles = { "a", "bb" },
          bag = { { id = 1 }, { id = 2, count = 5, label = "x", tags = { 1, 2 }, packed_tags = { 3, 4 }, quality = "RARE", weight = 2.5 } },
          counters = { a = 1, b = 0, c = -2 }, slots = { [1] = { id = 10 }, [3] = { id = 30, count = 2 } },
          npc_name = "Mira", guild = 0, jobs = { "WARRIOR", 2, "JOB_NONE" }, negative = -2,
        }
        """;

    private readonly LuaState mLua = new();

    /// <summary>
    /// xUnit runs this before each test case, so options set and types cleared by one case don't
    /// carry over to the next.
    /// </summary>
    public PbModuleTests()
    {
        mLua.RegisterModule("pb", LuaModules.Pb);
        mLua.DoString("pb = require('pb')");
        // Handed over as bytes through a global, so the binary schema never passes through script
        // text. The file must lie next to the test assembly.
        mLua.SetGlobal("schema", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "schema.pb")));
        Assert.Equal(true, mLua.DoString("return pb.load(schema)")[0]);
    }

    public void Dispose() => mLua.Dispose();

    /// <summary>
    /// Wraps the expression in a global Lua function and calls it through a handle, so that Invoke
    /// can hand back the Lua string as raw bytes. DoString would give a .NET string, where a byte
    /// such as 255 turns into U+FFFD, as the avatar does in the decode test. Each call redefines
    /// TestBytes.
    /// </summary>
    private byte[] Bytes(string expression)
    {
        mLua.DoString($"function TestBytes() return {expression} end");
        using var f = mLua.GetFunction("TestBytes")!;
        return f.Invoke<byte[]>();
    }

    /// <summary>
    /// The fractions 1.5, 0.25 and 2.5 are exact in a float as well as in a double, so they compare
    /// equal after decoding.
    /// </summary>
    internal static Hero ReferenceHero()
    {
        var hero = new Hero
        {
            Id = 7,
            Name = "Aldo",
            Job = Job.Mage,
            Gold = long.MaxValue,
            Exp = ulong.MaxValue,
            Debt = long.MinValue,
            F32 = 4000000000,
            F64 = 1UL << 62,
            Sf32 = -5,
            Sf64 = -6,
            Alive = true,
            Speed = 1.5,
            Scale = 0.25f,
            Avatar = ByteString.CopyFrom(0, 1, 255),
            Level = 99,
            Stats = new Hero.Types.Stats { Strength = 10, Luck = -3, Growth = { 1.5f, 2.5f } },
            Skills = { 1, 2, 300, -1 },
            Titles = { "a", "bb" },
            Bag =
            {
                new Item { Id = 1 },
                new Item { Id = 2, Count = 5, Label = "x", Tags = { 1, 2 }, PackedTags = { 3, 4 }, Quality = Item.Types.Quality.Rare, Weight = 2.5 },
            },
            NpcName = "Mira",
            Guild = 0,
            Jobs = { Job.Warrior, Job.Mage, Job.None },
            Negative = -2,
        };
        // Keys go in ascending, since the order of map entries is part of the bytes being
        // compared.
        hero.Counters.Add("a", 1);
        hero.Counters.Add("b", 0);
        hero.Counters.Add("c", -2);
        hero.Slots.Add(1, new Item { Id = 10 });
        hero.Slots.Add(3, new Item { Id = 30, Count = 2 });
        return hero;
    }

    [Fact]
    public void Encode_is_byte_identical_to_the_reference_encoding()
    {
        var bytes = Bytes($"pb.encode('kx.test.Hero', {HeroTableSource})");
        Assert.Equal(Convert.ToHexString(ReferenceHero().ToByteArray()), Convert.ToHexString(bytes));

        // Proto3 scalars at zero are left out, as is an enum given by its zero name, so nothing is
        // written. The type name is also accepted with a leading dot.
        var empty = Bytes("pb.encode('.kx.test.Hero', { id = 0, name = '', job = 'JOB_NONE', alive = false })");
        Assert.Empty(empty);
    }

    [Fact]
    public void Decode_reads_what_the_reference_writes()
    {
        mLua.SetGlobal("data", ReferenceHero().ToByteArray());
        var r = mLua.DoString("""
            local h = pb.decode("kx.test.Hero", data)
            return h.id, h.name, h.job, h.gold, h.exp, h.debt, h.f32, h.f64, h.sf32, h.sf64, h.alive, h.speed, h.scale,
                   h.avatar, h.level, h.stats.strength, h.stats.luck, h.stats.growth[2], #h.skills, h.skills[4],
                   h.titles[2], h.bag[2].label, h.bag[2].tags[2], h.bag[2].packed_tags[2], h.bag[2].quality, h.bag[1].count,
                   h.counters.c, h.slots[3].count, h.npc_name, h.target, h.monster_id, h.guild, h.jobs[1], h.jobs[3], h.negative
            """);
        // Unsigned values come back as signed Lua integers, so exp with all 64 bits set reads -1.
        // h.target holds the name of the oneof member that is set, npc_name, which leaves
        // monster_id nil. bag[1].count is nil because Item is proto2 and the field was absent.
        Assert.Equal(
            new object?[]
            {
                7L, "Aldo", "MAGE", long.MaxValue, -1L, long.MinValue, 4000000000L, 1L << 62, -5L, -6L, true, 1.5, 0.25,
                "\0\u0001\ufffd", 99L, 10L, -3L, 2.5, 4L, -1L, "bb", "x", 2L, 4L, "RARE", null,
                -2L, 2L, "Mira", "npc_name", null, 0L, "WARRIOR", "JOB_NONE", -2L,
            },
            r);
    }

    /// <summary>
    /// Decodes the same message in two rounds of 3000; if decoding held on to memory, the second
    /// peak would climb past the first. collectgarbage("count") is in kilobytes, so the limit is a
    /// quarter more plus 64 KB: a first peak of 400 allows 564. The collector is asked about again
    /// after a decode that fails on a tag with no value, so an error path that left it stopped
    /// would show.
    /// </summary>
    [Theory]
    [InlineData("incremental")]
    [InlineData("generational")]
    public void A_loop_of_decodes_keeps_the_heap_flat_and_the_collector_running(string gc)
    {
        mLua.SetGlobal("gc", gc);
        var r = mLua.DoString($$"""
            collectgarbage(gc)
            local data = pb.encode("kx.test.Hero", {{HeroTableSource}})
            local function peak(n)
              local most = 0
              for _ = 1, n do
                local h = pb.decode("kx.test.Hero", data)
                most = math.max(most, collectgarbage("count"))
              end
              return most
            end
            local first, second = peak(3000), peak(3000)
            local bad = pcall(pb.decode, "kx.test.Hero", "\8")
            return second <= first * 1.25 + 64, collectgarbage("isrunning"), bad, collectgarbage("isrunning"), #data
            """);
        Assert.Equal(new object?[] { true, true, false, true }, r[..4]);
    }

    /// <summary>
    /// Hero is proto3 and Item proto2. Even in the empty hero, stats and guild are nil, because a
    /// message and a field that tracks presence have no zero to fall back on. Item's count stays
    /// nil although its declared default is 1, which pb.defaults still reports.
    /// </summary>
    [Fact]
    public void Proto3_absent_scalars_decode_as_defaults_and_proto2_ones_stay_absent()
    {
        var r = mLua.DoString("""
            local h = pb.decode("kx.test.Hero", "")
            local i = pb.decode("kx.test.Item", pb.encode("kx.test.Item", { id = 3 }))
            local d = pb.defaults("kx.test.Item")
            return h.id, h.name, h.job, h.alive, h.guild, h.stats, #h.skills, next(h.counters), i.id, i.count, i.tags, d.count, d.label, d.quality
            """);
        Assert.Equal(new object?[] { 0L, "", "JOB_NONE", false, null, null, 0L, null, 3L, null, null, 1L, "none", "COMMON" }, r);
    }

    [Fact]
    public void Schema_queries_and_clear()
    {
        // The order matters: the queries are saved in locals before the first clear removes Item
        // alone, and the second clear empties the database, after which encoding a Hero must fail.
        // The underscores skip results to reach the fifth, the packed label, and the sixth, the
        // oneof's name.
        var r = mLua.DoString("""
            local names = {}
            for name, basename, kind in pb.types() do names[#names + 1] = name .. ":" .. kind end
            local fields = {}
            for name, number, type in pb.fields("kx.test.Item") do fields[#fields + 1] = name .. number .. type end
            local n1, n2, n3, n4, n5 = pb.field("kx.test.Item", "count")
            local _, _, _, _, packed = pb.field("kx.test.Item", "packed_tags")
            local _, _, _, _, _, oneof = pb.field("kx.test.Hero", 23)
            local t1, t2, t3 = pb.type("kx.test.Hero")
            local e1, e2 = pb.enum("kx.test.Job", "MAGE"), pb.enum("kx.test.Job", -3)
            pb.clear("kx.test.Item")
            local gone = pb.type("kx.test.Item")
            pb.clear()
            local ok, err = pcall(pb.encode, "kx.test.Hero", {})
            return table.concat(names, ","), table.concat(fields, ","), n1, n2, n3, n4, n5, packed, oneof,
                   t1, t2, t3, e1, e2, gone, ok, err
            """);
        Assert.Equal(
            new object?[]
            {
                ".kx.test.Hero:message,.kx.test.Hero.CountersEntry:map,.kx.test.Hero.SlotsEntry:map,.kx.test.Hero.Stats:message,.kx.test.Item:message,.kx.test.Item.Quality:enum,.kx.test.Job:enum",
                "id1int32,count2int32,label3string,tags4int32,packed_tags5int32,quality6.kx.test.Item.Quality,weight7double",
                "count", 2L, "int32", "1", "optional", "packed", "target",
                ".kx.test.Hero", "Hero", "message", 2L, "ROGUE", null, false, "bad argument #1 to 'encode' (type 'kx.test.Hero' does not exists)",
            },
            r);
    }

    /// <summary>
    /// The columns are the type, the table to encode, the option set before decoding, an expression
    /// over the decoded message m, its expected value, and the key into Messages. In the maps row
    /// the expression joins counters.b = 2, slots[-5].id = 5 and slots[7].count = 0 into 250.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> RoundTrips => new()
    {
        // proto2 declared defaults fill absent fields on request; present ones are written as given
        { "kx.test.Item", "{ id = 3 }", "use_default_values", "m.count .. m.label .. m.quality .. tostring(m.weight)", "1noneCOMMONnil", "proto2 item" },
        // proto3: empty lists, maps and zero scalars are not written, and decode to empty tables and zeros
        { "kx.test.Hero", "{ skills = {}, counters = {}, bag = {}, name = '', id = 0 }", "auto_default_values", "#m.skills .. type(m.counters) .. m.id .. m.name", "0table0", "empty hero" },
        // packed (declared or proto3) and unpacked repeated fields
        { "kx.test.Item", "{ id = 1, tags = { 1, 2 }, packed_tags = { 3, 4 } }", "auto_default_values", "m.tags[2] .. m.packed_tags[2]", "24", "packed tags" },
        { "kx.test.Hero", "{ skills = { 1, -1, 300 }, jobs = { 'MAGE', 'ROGUE' } }", "auto_default_values", "m.skills[2] .. m.jobs[2]", "-1ROGUE", "skills and jobs" },
        // maps with string and integer keys, message values
        { "kx.test.Hero", "{ counters = { a = 1, b = 2 }, slots = { [-5] = { id = 5 }, [7] = { id = 7, count = 0 } } }", "auto_default_values", "m.counters.b .. m.slots[-5].id .. m.slots[7].count", "250", "maps" },
        // oneof: the set member and the oneof's name
        { "kx.test.Hero", "{ monster_id = 9 }", "auto_default_values", "m.target .. m.monster_id .. tostring(m.npc_name)", "monster_id9nil", "oneof" },
        // 64-bit values as Lua integers, unsigned ones above 2^63 wrapping to negatives
        { "kx.test.Hero", "{ gold = math.maxinteger, exp = -1, debt = math.mininteger, f64 = math.mininteger, sf64 = -2 }", "int64_as_number", "tostring(m.gold == math.maxinteger and m.exp == -1 and m.debt == math.mininteger and m.f64 == math.mininteger) .. m.sf64", "true-2", "64-bit numbers" },
        // "#" decimal strings in and out
        { "kx.test.Hero", "{ gold = '#9223372036854775807', exp = '#18446744073709551615', debt = '#-9223372036854775808', f32 = '#7' }", "int64_as_string", "m.gold .. ' ' .. m.exp .. ' ' .. m.debt .. ' ' .. math.type(m.f32)", "#9223372036854775807 #18446744073709551615 #-9223372036854775808 integer", "decimal strings" },
        // "#" hex strings in and out
        { "kx.test.Hero", "{ gold = '#0x7FFFFFFFFFFFFFFF', f64 = '#0x8000000000000000', sf64 = '#-0x10' }", "int64_as_hexstring", "m.gold .. ' ' .. m.f64 .. ' ' .. m.sf64", "#0x7FFFFFFFFFFFFFFF #0x8000000000000000 -16", "hex strings" },
    };

    // The messages are made in the test, not carried in the theory's data: the runner formats its data
    // on other threads, which the reference messages' reflection-based formatting does not always survive.
    private static readonly Dictionary<string, Func<IMessage>> Messages = new()
    {
        ["proto2 item"] = () => new Item { Id = 3 },
        ["empty hero"] = () => new Hero(),
        ["packed tags"] = () => new Item { Id = 1, Tags = { 1, 2 }, PackedTags = { 3, 4 } },
        ["skills and jobs"] = () => new Hero { Skills = { 1, -1, 300 }, Jobs = { Job.Mage, Job.Rogue } },
        ["maps"] = () => HeroWithMaps(),
        ["oneof"] = () => new Hero { MonsterId = 9 },
        ["64-bit numbers"] = () => new Hero { Gold = long.MaxValue, Exp = ulong.MaxValue, Debt = long.MinValue, F64 = 1UL << 63, Sf64 = -2 },
        ["decimal strings"] = () => new Hero { Gold = long.MaxValue, Exp = ulong.MaxValue, Debt = long.MinValue, F32 = 7 },
        ["hex strings"] = () => new Hero { Gold = long.MaxValue, F64 = 1UL << 63, Sf64 = -16 },
    };

    /// <summary>
    /// Count is set to 0 explicitly: the proto2 field tracks presence, so the zero is written and
    /// must come back as 0.
    /// </summary>
    private static Hero HeroWithMaps()
    {
        var hero = new Hero();
        hero.Counters.Add("a", 1);
        hero.Counters.Add("b", 2);
        hero.Slots.Add(-5, new Item { Id = 5 });
        hero.Slots.Add(7, new Item { Id = 7, Count = 0 });
        return hero;
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Round_trips_with_the_reference_both_ways(string type, string table, string option, string check, string expected, string messageName)
    {
        var message = Messages[messageName]();
        var encoded = Bytes($"pb.encode('{type}', {table})");
        Assert.Equal(Convert.ToHexString(message.ToByteArray()), Convert.ToHexString(encoded));
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(encoded));

        // Decoding starts from the reference's bytes, so a mistake made alike in encode and decode
        // can't cancel out.
        mLua.SetGlobal("data", message.ToByteArray());
        // The option is set after encoding, so it shapes only how values are read.
        var r = mLua.DoString($"pb.option('{option}'); local m = pb.decode('{type}', data); return {check}");
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Offsets count from 1. In '\18\5ab' tag 18 is field 2 with a length, 5, so the content starts
    /// at offset 3 and only two bytes are there. '\8\1\18' ends right after its second tag, so the
    /// length is looked for at offset 4. Tag 13 is 1 * 8 + 5, field id sent as 32bit where int32
    /// needs a varint.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('kx.test.Hero', { id = 'seven' })", "bad argument #2 to 'encode' (number expected for field 'id', got string)")]
    [InlineData("pb.encode('kx.test.Hero', { job = 'KNIGHT' })", "can not encode unknown enum 'KNIGHT' at field 'job'")]
    [InlineData("pb.encode('kx.test.Hero', { stats = 5 })", "table expected at field 'stats', got number")]
    [InlineData("pb.encode('kx.test.Nope', {})", "type 'kx.test.Nope' does not exists")]
    [InlineData("pb.decode('kx.test.Hero', '\\255\\255\\255')", "invalid tag at offset 1")]
    [InlineData("pb.decode('kx.test.Hero', '\\18\\5ab')", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("pb.decode('kx.test.Hero', '\\8\\1\\18')", "invalid bytes length: 0 (at offset 4)")]
    [InlineData("pb.decode('kx.test.Hero', '\\13\\0\\0\\0\\0')", "type mismatch for field 'id' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("pb.decode('', '')", "bad argument #1 to 'decode' (type '' does not exists)")]
    public void Bad_input_raises_a_clear_error_in_the_script(string call, string expected)
    {
        var r = mLua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        // Part of the text is enough, since Lua can put a chunk name and line in front of an error
        // message.
        Assert.Contains(expected, (string)r[1]!);
    }
}
