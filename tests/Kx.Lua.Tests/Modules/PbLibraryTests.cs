/*
 * Runs Lua scripts against the pb, protoc, pb.slice, pb.buffer, pb.conv and pb.io modules and
 * compares what comes back with fixed text. One theory takes scripts that print and reads the
 * output the fixture gathered; another takes scripts that return a value; the last test passes
 * wrong arguments to a list of functions and checks that the errors reach the script and not the
 * log. Scripts change schemas, options and hooks, so they rely on xUnit making a new instance of
 * the class, and with it a new PbScriptFixture, for each case.
 */
namespace Kx.Lua.Tests.Modules;

/// <summary>Scripts written against the public "pb" documentation: its README examples as they stand, and the API it lists.</summary>
public sealed class PbLibraryTests : IDisposable
{
    /// <summary>
    /// Holds the Lua state and the text that scripts print. Scripts count on finding pb and protoc
    /// as globals, check_load, a serpent module and the kx.test schema. Three ApiCases rows load a
    /// message named Node, not all with the same fields, so one fixture shared between cases would
    /// let a row meet another row's schema.
    /// </summary>
    private readonly PbScriptFixture mPb = new();

    public void Dispose() => mPb.Dispose();

    /// <summary>
    /// Pairs a script with the text it should print; two rows carry a marker instead, a leading ~
    /// or an embedded {...}, which the test below reads. In the slice row the first byte is '&lt;',
    /// 60, and 60 % 8 is 4, so the sub-message branch is skipped and 60 is printed. In the buffer
    /// row, packing # with 5 into the six bytes abcdef inserts the length 6 - 5 + 1 = 2 before e,
    /// giving 61 62 63 64 02 65 66.
    /// </summary>
    public static TheoryData<string, string> ReadmeExamples => new()
    {
        {
            """
            local pb = require "pb"
            local protoc = require "protoc"

            -- load schema from text (just for demo, use protoc.new() in real world)
            assert(protoc:load [[
               message Phone {
                  optional string name        = 1;
                  optional int64  phonenumber = 2;
               }
               message Person {
                  optional string name     = 1;
                  optional int32  age      = 2;
                  optional string address  = 3;
                  repeated Phone  contacts = 4;
               } ]])

            -- lua table data
            local data = {
               name = "ilse",
               age  = 18,
               contacts = {
                  { name = "alice", phonenumber = 12312341234 },
                  { name = "bob",   phonenumber = 45645674567 }
               }
            }

            -- encode lua table data into binary format in lua string and return
            local bytes = assert(pb.encode("Person", data))
            print(pb.tohex(bytes))

            -- and decode the binary data back into lua table
            local data2 = assert(pb.decode("Person", bytes))
            print(require "serpent".block(data2))
            """,
            "0A 04 69 6C 73 65 10 12 22 0D 0A 05 61 6C 69 63 65 10 F2 D5 FD EE 2D 22 0C 0A 03 62 6F 62 10 C7 F0 C6 85 AA 01\n" +
            "{age = 18, contacts = {1 = {name = \"alice\", phonenumber = 12312341234}, 2 = {name = \"bob\", phonenumber = 45645674567}}, name = \"ilse\"}"
        },
        {
            """
            protoc:load [[
            enum Color { Red = 1; Green = 2; Blue = 3 }
            ]]
            print(pb.enum("Color", "Red")) --> 1
            print(pb.enum("Color", 2)) --> "Green"
            """,
            "1\nGreen"
        },
        {
            """
               check_load [[
                  message TestDefault {
                     optional int32 defaulted_int = 10 [ default = 777 ];
                     optional bool defaulted_bool = 11 [ default = true ];
                     optional string defaulted_str = 12 [ default = "foo" ];
                     optional float defaulted_num = 13 [ default = 0.125 ];
                  } ]]
               print(require "serpent".block(pb.defaults "TestDefault"))
            """,
            "{__index = " + "{...}" + "}"
        },
        {
            """
            print(pb.type "MyType")

            -- list all types that loaded into pb
            for name, basename, type in pb.types() do
              print(name, basename, type)
            end
            print(pb.field("MyType", "the_first_field"))

            -- notice that you needn't receive all return values from iterator
            for name, number, type in pb.fields "MyType" do
              print(name, number, type)
            end
            """,
            "~\n.kx.test.Item\tItem\tmessage\n.kx.test.Item.Quality\tQuality\tenum\n"
        },
        {
            """
            local function make_hook(name, func)
              return pb.hook(name, function(t)
                return func(name, t)
              end)
            end
            pb.option "enable_hooks"
            make_hook("kx.test.Item", function(name, t) t.seen_as = name; return t end)
            print(pb.decode("kx.test.Item", pb.encode("kx.test.Item", { id = 1 })).seen_as)
            """,
            "kx.test.Item"
        },
        {
            """
            local slice = require "pb.slice"
            local s = slice.new("<data here>")
            local tag = s:unpack "v"
            if tag%8 == 2 then -- tag has a type of string/bytes? maybe it's a sub-message.
              s:enter() -- read following bytes value, and enter the view of bytes value.
              -- do something with bytes value, e.g. reads a lot of fixed32 integers from bytes.
              local t = {}
              while #s > 0 do
                t[#t+1] = s:unpack "d"
              end
              s:leave() -- after done, leave bytes value and ready to read next value.
            end
            print(tag)
            """,
            "60"
        },
        {
            """
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer.new()
            b:pack("(vvv)", 1, 2, 3) -- get a bytes value that contains three varint value.
            print(b:tohex())
            b:reset("abcdef")
            b:pack("#", 5) -- prepends a varint length #b-5+1 at offset 5
            print(b:tohex())
            local s = slice.new("\150\1")
            local v1, v2 = s:unpack("v*v", 1)
            print(v1, v2)
            """,
            "03 01 02 03\n61 62 63 64 02 65 66\n150\t150"
        },
    };

    /// <summary>
    /// The shape of the expected text picks the comparison, and both marker branches return, so a
    /// row takes one route. A row without a marker must match in full, down to the bytes: in the
    /// first one, 10 12 is field 2 as a varint with value 18, the age, and 22 0D opens field 4 with
    /// 13 bytes, 7 for the name alice and 6 for the phone number.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadmeExamples))]
    public void Readme_examples_run_unchanged(string script, string printed)
    {
        // The return values are ignored, since the examples show their results through print and
        // the checks read mPb.Printed.
        mPb.Lua.DoString(script);
        if (printed.StartsWith('~'))
        {
            // pb.type yields no value at all for the unknown name MyType, so print writes an empty
            // line; a nil would have been printed as the word nil and failed here.
            Assert.StartsWith("\n", mPb.Printed);
            // The range drops the ~ and the newline after it. What is left is two neighbouring
            // lines of the type list, so Item must be followed directly by its nested Quality
            // enum, while other types may stand before or after them.
            Assert.Contains(printed[2..], mPb.Printed);
            return;
        }

        // The expected text of this row is only a marker for the table behind __index; the text
        // itself is not compared.
        if (printed.Contains("{...}", StringComparison.Ordinal))
        {
            // The four declared defaults must stand side by side in name order, each as its own
            // Lua type: a boolean, a number or a quoted string. What surrounds them is left open.
            Assert.Contains("defaulted_bool = true, defaulted_int = 777, defaulted_num = 0.125, defaulted_str = \"foo\"", mPb.Printed);
            return;
        }

        // Line breaks count here: 1 and Green come from separate prints, and no newline is
        // expected after the last one.
        Assert.Equal(printed, mPb.Printed);
    }

    /// <summary>
    /// Each row is a script and the text of its first return value. Wire bytes are written as
    /// decimal escapes, and a tag is field number * 8 + wire type. In the row with repeated fields
    /// taking turns, the bytes 136 1 are the varint 8 + 128 = 136, field 17 with wire type 0, and
    /// 146 1 is 146, field 18 with wire type 2. So skills collects 5 and 6 while titles collects a
    /// and b, although the four values arrive mixed.
    /// </summary>
    public static TheoryData<string, string> ApiCases => new()
    {
        // int64_as_string / hexstring: values past 32 bits come back as "#" strings, the rest as integers
        { "pb.option 'int64_as_string'; local h = pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { gold = 1099511627776, debt = 5, exp = -1 })); return h.gold .. ' ' .. math.type(h.debt) .. ' ' .. h.exp", "#1099511627776 integer #18446744073709551615" },
        { "pb.option 'int64_as_hexstring'; local h = pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { gold = 1099511627776, debt = -1099511627776 })); return h.gold .. ' ' .. h.debt", "#0x10000000000 #-0x10000000000" },
        { "local h = pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { gold = '#1099511627776', debt = '#-0x10', job = '#2', jobs = { '#1' } })); return h.gold .. ' ' .. h.debt .. ' ' .. h.job .. ' ' .. h.jobs[1]", "1099511627776 -16 MAGE WARRIOR" },
        // proto3 repeated and map fields are empty tables when absent
        { "local h = pb.decode('kx.test.Hero', '') local n = 0 for _ in ipairs(h.skills) do n = n + 1 end for _ in pairs(h.counters) do n = n + 1 end return type(h.skills) .. type(h.counters) .. type(h.bag) .. n", "tabletabletable0" },
        // values of two repeated fields taking turns each land in their own list; decoding into a table appends to its lists
        { "local b = '\\136\\1\\5\\146\\1\\1a\\136\\1\\6\\146\\1\\1b' local h = pb.decode('kx.test.Hero', b) local t = { skills = { 1 } } pb.decode('kx.test.Hero', b, t) return table.concat(h.skills, ',') .. ' ' .. table.concat(h.titles, ',') .. ' ' .. table.concat(t.skills, ',') .. ' ' .. table.concat(t.titles, ',')", "5,6 a,b 1,5,6 a,b" },
        // proto3 zero values of every scalar kind, the enum's by name or by value
        { "local h = pb.decode('kx.test.Hero', '') return h.job .. '|' .. h.name .. h.avatar .. '|' .. tostring(h.alive) .. math.type(h.gold) .. math.type(h.exp) .. math.type(h.speed) .. math.type(h.scale) .. h.f64 .. h.sf32 .. h.level", "JOB_NONE||falseintegerintegerfloatfloat000" },
        { "pb.option 'enum_as_value'; local h = pb.decode('kx.test.Hero', '') return math.type(h.job) .. h.job", "integer0" },
        // proto2 ones too, with decode_default_array; decode_default_message gives absent messages a table
        { "pb.option 'decode_default_array'; pb.option 'decode_default_message'; local i = pb.decode('kx.test.Item', ''); local h = pb.decode('kx.test.Hero', ''); return type(i.tags) .. type(h.stats) .. h.stats.strength", "tabletable0" },
        // use_default_values copies declared defaults in; use_default_metatable serves them from pb.defaults
        { "pb.option 'use_default_values'; local i = pb.decode('kx.test.Item', '\\8\\1'); return i.count .. i.label .. i.quality .. tostring(rawget(i, 'count'))", "1noneCOMMON1" },
        { "pb.option 'use_default_metatable'; local i = pb.decode('kx.test.Item', '\\8\\1'); return i.count .. i.label .. tostring(rawget(i, 'count')) .. tostring(getmetatable(i) == pb.defaults('kx.test.Item'))", "1noneniltrue" },
        { "pb.option 'no_default_values'; local h = pb.decode('kx.test.Hero', ''); return tostring(h.id) .. tostring(h.skills)", "nilnil" },
        { "pb.option 'enum_as_value'; return pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { job = 'MAGE' })).job", "2" },
        { "pb.option 'encode_default_values'; return pb.tohex(pb.encode('kx.test.Hero', { id = 0, name = '' }))", "08 00 12 00" },
        { "pb.option 'encode_order'; pb.option 'no_encode_order'; pb.option 'enable_enchooks'; pb.option 'disable_enchooks'; pb.option 'disable_hooks'; pb.option 'no_decode_default_array'; pb.option 'no_decode_default_message'; pb.option 'auto_default_values'; pb.option 'no_encode_default_values'; pb.option 'enum_as_name'; pb.option 'int64_as_number'; return 'ok'", "ok" },
        // hooks: decode hooks after a message is read, encode hooks before it is written
        { "pb.option 'enable_hooks'; pb.hook('kx.test.Hero.Stats', function(t) t.total = t.strength + t.luck end); return pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { stats = { strength = 4, luck = 3 } })).stats.total", "7" },
        { "pb.option 'enable_enchooks'; pb.encode_hook('kx.test.Job', function(v) return v == 'BOSS' and 'ROGUE' or v end); local old = pb.encode_hook('kx.test.Job'); return pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { job = 'BOSS' })).job .. type(old)", "ROGUEfunction" },
        { "pb.option 'enable_hooks'; pb.hook('kx.test.Item', function() error('refused') end); local ok, err = pcall(pb.decode, 'kx.test.Item', '\\8\\1'); return tostring(ok) .. ' ' .. tostring(err):match('refused')", "false refused" },
        // hooks may encode and decode themselves while the outer call is under way
        { "pb.option 'enable_enchooks'; pb.encode_hook('kx.test.Hero.Stats', function(t) t.luck = #pb.encode('kx.test.Item', { id = 300 }) return t end); return pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { name = 'n', stats = { strength = 1 }, skills = { 5 } })).stats.luck", "3" },
        { "pb.option 'enable_hooks'; pb.hook('kx.test.Hero.Stats', function(t) t.item = pb.decode('kx.test.Item', '\\8\\7').id end); local h = pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { stats = { strength = 1 }, name = 'after' })); return h.stats.item .. h.name", "7after" },
        // pack / unpack: the fields of a message, flat, in field-number order
        { "local s = pb.pack('kx.test.Item', 7, 2, 'x'); local id, count, label, tags = pb.unpack('kx.test.Item', s); return pb.tohex(s) .. ' ' .. id .. count .. label .. type(tags)", "08 07 10 02 1A 01 78 72xnil" },
        { "return select('#', pb.unpack(pb.pack('kx.test.Item', 1), 'kx.test.Item'))", "7" },
        // clear: everything, one type, or one field of a type
        { "pb.clear('kx.test.Item', 'label'); local _, label = pcall(pb.field, 'kx.test.Item', 'label'); return tostring(label) .. ' ' .. pb.field('kx.test.Item', 'count') .. ' ' .. pb.decode('kx.test.Item', '\\26\\1x\\8\\3').id", "nil count 3" },
        { "pb.clear('kx.test.Item'); return tostring((pb.type('kx.test.Item'))) .. ' ' .. pb.type('kx.test.Hero')", "nil .kx.test.Hero" },
        { "local ok, err = pcall(pb.decode, '', ''); return tostring(ok) .. ' ' .. err", "false bad argument #1 to 'decode' (type '' does not exists)" },
        // map<string, ...> keys given as integers go out as "1", not "1.0"
        { "local h = pb.decode('kx.test.Hero', pb.encode('kx.test.Hero', { counters = { [1] = 5, [2.0] = 6 } })); return tostring(h.counters['1']) .. tostring(h.counters['2'])", "56" },
        // type information
        { "local t = {} for name, number, type, default, label, oneof, index in pb.fields('kx.test.Hero') do if oneof then t[#t + 1] = name .. ':' .. oneof .. index end end return table.concat(t, ' ') .. ' ' .. select(5, pb.field('kx.test.Item', 'id')) .. select(5, pb.field('kx.test.Hero', 'skills'))", "monster_id:target0 npc_name:target0 optionalpacked" },
        { "return table.concat({ pb.typefmt('int32'), pb.typefmt('sint64'), pb.typefmt('fixed32'), pb.typefmt('kx.test.Item'), pb.typefmt('varint'), pb.typefmt('d'), pb.typefmt('?') }, ' ')", "i J x message v ! ! -1" },
        // tohex / fromhex / result, on strings, buffers and slices alike
        { "local b = require('pb.buffer').new('\\1\\2\\255'); return pb.tohex(b) .. '|' .. pb.tohex('\\1\\2\\3', 2) .. '|' .. pb.tohex(pb.fromhex('01 ff 7')) .. '|' .. pb.result(require('pb.slice').new('abcdef', 2, 4)) .. '|' .. pb.result('abcdef', -2)", "01 02 FF|02 03|01 FF 07|bcd|ef" },
        // pb.state: a fresh database, and back
        { "local old = pb.state(nil); local empty = pb.type('kx.test.Hero'); pb.state(old); return tostring(empty) .. ' ' .. pb.type('kx.test.Hero') .. ' ' .. tostring(pb.state() == old) .. ' ' .. tostring(old):sub(1, 8)", "nil .kx.test.Hero true pb.State" },
        // encode into a buffer, decode from a slice
        { "local b = require('pb.buffer').new('x'); pb.encode('kx.test.Item', { id = 9 }, b); local s = require('pb.slice').new(b:result(), 2); return pb.decode('kx.test.Item', s).id .. ' ' .. #b", "9 3" },
        // pb.conv
        { "local c = require 'pb.conv'; return table.concat({ c.encode_sint32(-1), c.decode_sint32(1), c.encode_uint32(-1), c.decode_int32(4294967295), c.encode_sint64(-2), c.decode_sint64(3), c.decode_float(c.encode_float(1.5)), c.decode_double(c.encode_double(-2.25)) }, ' ')", "1 -1 4294967295 -1 3 -2 1.5 -2.25" },
        // pb.slice levels and the location formats
        { "local s = require('pb.slice').new('\\10\\3\\8\\150\\1\\16\\5'); local tag = s:unpack('v'); s:enter(); local t2, v = s:unpack('vv'); local level = s:level(); s:leave(); return table.concat({ tag, t2, v, level, s:level(), s:unpack('@vv') }, ' ')", "10 8 150 2 1 6 16 5" },
        { "local s = require('pb.slice').new('\\1\\2'); return table.concat({ s:unpack('v+v*v', 0, 1) }, ' ') .. ' ' .. tostring(s:unpack('vv'))", "1 2 1 2" },
        // pb.buffer formats for every scalar type, read back with pb.slice
        { "local b = require('pb.buffer').new(); b:pack('iujIJUxyXYfFbsc', -1, 7, -2, -3, -4, 5, 6, -7, 8, -9, 0.5, 0.25, true, 'hi', 'raw'); local s = require('pb.slice').new(b); local t = table.pack(s:unpack('iujIJUxyXYfFbsc', 3)); for i = 1, t.n do t[i] = tostring(t[i]) end; return table.concat(t, ' ')", "-1 7 -2 -3 -4 5 6 -7 8 -9 0.5 0.25 true hi raw" },
        // nesting: deep chains go through, past 100 levels they raise, and recursive defaults end
        { "protoc:load('syntax = \"proto3\"; message Node { Node next = 1; int32 v = 2; }'); local head = { v = 0 } local n = head for i = 1, 90 do n.next = { v = i } n = n.next end local back, count = pb.decode('Node', pb.encode('Node', head)), 0 while back.next do back = back.next count = count + 1 end return count .. ' ' .. back.v", "90 90" },
        { "protoc:load('syntax = \"proto3\"; message Node { Node next = 1; }'); local head = {} local n = head for i = 1, 150 do n.next = {} n = n.next end local ok, err = pcall(pb.encode, 'Node', head) return tostring(ok) .. ' ' .. err:match('message too many levels')", "false message too many levels" },
        { "protoc:load('syntax = \"proto3\"; message Node { Node next = 1; }'); pb.option 'decode_default_message'; local t, count = pb.decode('Node', ''), 0 while t.next do t = t.next count = count + 1 end return tostring(count > 90 and count <= 101)", "true" },
        // pb.io writes and reads back binary files
        { "local io_ = require 'pb.io'; local name = os.tmpname(); assert(io_.dump(name, '\\0\\1', require('pb.buffer').new('\\2'))); local data = io_.read(name); os.remove(name); local none, err = io_.read(name); return pb.tohex(data) .. ' ' .. tostring(none) .. ' ' .. tostring(err ~= nil)", "00 01 02 nil true" },
    };

    /// <summary>
    /// Some expected values come from byte counts. An Item with id 300 encodes to 08 AC 02, so the
    /// hook that encodes one stores 3 in luck. Encoding id 9 into a buffer holding x adds 08 09,
    /// which makes #b 3, and the slice starts at 2 to step over the x. In the levels row, entering
    /// the three bytes behind tag 10 moves the level from 1 to 2; after leave it is 1 again and the
    /// next read starts at position 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(ApiCases))]
    public void Documented_api_behaves_as_written(string script, string expected)
    {
        // Only the first return value is compared, which is why scripts join their results into
        // one string. ToString also lets a row return an integer, as the select row does with 7,
        // one value for each field of Item. Booleans must go through Lua's tostring in the script,
        // because a .NET bool would read True instead of true.
        Assert.Equal(expected, mPb.Lua.DoString(script)[0]?.ToString());
    }

    /// <summary>
    /// Calls each listed function under pcall and collects the positions of those that succeed or
    /// raise something other than a string. The loop goes on after a failure, so one run reports
    /// them all. The slice s and the buffer b are shared by several calls, so an added call should
    /// not need them in a particular state.
    /// </summary>
    [Fact]
    public void Every_function_raises_on_a_wrong_argument_and_the_host_logs_nothing()
    {
        // Opened before the script runs so that it covers the calls made there.
        using var log = new LogCapture();
        // The entries are functions because a bare call would raise while the table is being
        // built, outside pcall. The raw string passes backslashes on untouched, so it is Lua that
        // reads \8\1 as two bytes. Positions count from 1 in reading order: a result of 3,17 means
        // the third and the seventeenth function, and a call inserted in the middle shifts the
        // numbers after it.
        var r = mPb.Lua.DoString("""
            local slice, buffer, conv, pbio = require "pb.slice", require "pb.buffer", require "pb.conv", require "pb.io"
            local s, b = slice.new("\8\1"), buffer.new()
            local calls = {
              function() return pb.load(1) end, function() return pb.loadfile({}) end,
              function() return pb.encode(1, {}) end, function() return pb.encode("kx.test.Hero", 1) end,
              function() return pb.encode("kx.test.Hero", {}, 5) end,
              function() return pb.decode({}, "") end, function() return pb.decode("kx.test.Hero", 1) end,
              function() return pb.pack(1) end, function() return pb.pack("kx.test.Item", "x") end,
              function() return pb.unpack(1, 2) end, function() return pb.clear(1) end, function() return pb.type(1) end,
              function() return pb.fields(1) end, function() return pb.field(1, "x") end, function() return pb.field("kx.test.Item", {}) end,
              function() return pb.typefmt(1) end, function() return pb.enum(1, 1) end, function() return pb.enum("kx.test.Job", {}) end,
              function() return pb.defaults(1) end, function() return pb.defaults("kx.test.Nope") end,
              function() return pb.hook(1) end, function() return pb.hook("kx.test.Item", 1) end,
              function() return pb.encode_hook("kx.test.Item", {}) end, function() return pb.option("nope") end,
              function() return pb.option(1) end, function() return pb.state(1) end, function() return pb.tohex(1) end,
              function() return pb.tohex("ab", "x") end, function() return pb.fromhex({}) end, function() return pb.result(1) end,
              function() return slice.new(1) end, function() return slice.unpack(1, "v") end, function() return s:unpack("z") end,
              function() return s:unpack(1) end, function() return s:leave(5) end, function() return s:level("x") end,
              function() return slice.reset(1) end, function() return buffer.new(1) end, function() return b:pack("z") end,
              function() return b:pack("v", {}) end, function() return b:pack("(v", 1) end, function() return b:pack(")") end,
              function() return b:reset(1) end, function() return buffer.pack(1) end, function() return buffer.delete(1) end,
              function() return conv.encode_int32({}) end, function() return conv.decode_float({}) end,
              function() return conv.encode_float("x") end, function() return conv.encode_double({}) end,
              function() return pbio.read(1) end, function() return pbio.dump(1) end, function() return pbio.write({}) end,
              function() return protoc.new():load(1) end, function() return protoc:compile({}) end,
              function() return protoc:parse(1) end, function() return protoc.new():addpath(1) end,
              function() return protoc.new():loadfile(1) end, function() return protoc.load(1, "") end,
            }
            local failed = {}
            for i, f in ipairs(calls) do
              local ok, err = pcall(f)
              if ok or type(err) ~= "string" then failed[#failed + 1] = i end
            end
            return #calls, table.concat(failed, ",")
            """);
        // r[0] is the number of calls and r[1] the joined positions of the failures, so a mismatch
        // prints which calls to look at.
        Assert.Equal(string.Empty, r[1]);
        // These errors belong to the script that caught them, so the host must not log them as
        // well. Matching on the start of the name covers pb.encode, pb.slice and the rest at once,
        // and unrelated log lines are let through.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Lua call pb", StringComparison.Ordinal) || l.Message.Contains("Lua call protoc", StringComparison.Ordinal));
    }
}
