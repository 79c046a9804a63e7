/*
 * Checks host types that are exposed to scripts by listing member names instead of by attributes.
 * The static constructor registers the shared types once, before the first test runs, and each
 * test then opens its own LuaState and runs a chunk that uses the registered names. Results come
 * back as an object array in which script integers are long and script floats are double, so
 * expected values must have those exact types. A wrong argument raises a script error, whereas an
 * unknown member is only logged.
 */
using System.Numerics;

namespace Kx.Lua.Tests;

public sealed class ExposedTypesTests
{
    static ExposedTypesTests()
    {
        // X, Y and Z are the numbers a script table must carry to pass as a vector. The op_ names
        // are the metadata names of the C# operators and give scripts +, *, unary minus and ==.
        LuaTypes.ExposeValue<Vector3>("Kx.Engine.Maths.Vector3", "X", "Y", "Z")
            .Members("New", "Zero", "Distance", "op_Addition", "op_Multiply", "op_UnaryNegation", "op_Equality", "Length", "ToString")
            .Register();

        // The derived type first: exposing its base afterwards must still give it the base's members.
        LuaTypes.Expose<PlainThing>("Plain.Thing").Members("New", "Name", "Where", "Moved", "SetWhere").Register();
        // Indexed marks the argument of ItemAt as a position, which scripts count from 1 and the
        // host from 0.
        LuaTypes.Expose<PlainBase>("Plain.Base").Members("Level", "Hello", "ItemAt").Indexed("ItemAt").Extensions(typeof(PlainExtensions)).Register();
    }

    [Fact]
    public void Listed_members_of_a_type_and_its_base_and_extension_methods_are_callable()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local t = Plain.Thing.New("box")
            t.Level = 4
            return t.Name, t.Level, t:Hello("you"), t:ItemAt(1), t:Shout("hi"), t.NotAnExtension, t.Hidden
            """);
        // Index 1 in the script reaches the host as 0, hence "item0". NotAnExtension has no this
        // parameter and Hidden was not listed, so both read as nil.
        Assert.Equal(new object?[] { "box", 4L, "hello you", "item0", "HI4", null, null }, r);
    }

    [Fact]
    public void Vectors_cross_as_tables_with_operators_methods_and_statics()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local V = Kx.Engine.Maths.Vector3
            local t = Plain.Thing.New("box")
            t.Where = V.New(1, 2, 3) + V.New(1, 1, 1)
            local w = t.Where
            w.X = 100                                   -- a copy: the host keeps its own
            local m = t:Moved({ X = 1, Y = 0, Z = 0 }, 2)
            return t.Where.X, w.Y, w.Z, m.X, t.Where == V.New(2, 3, 4), (-V.New(1, 0, 0)).X,
                   V.New(3, 4, 0):Length(), V.Distance(V.Zero, V.New(0, 0, 2)), (V.New(1, 1, 1) * 2).Y,
                   tostring(V.New(1, 2, 3)) ~= nil, getmetatable(w).__name
            """);
        // Where is (2, 3, 4). Writing 100 into the table w leaves it alone, and Moved adds (1, 0,
        // 0) * 2 to give m.X = 4. Components come back as doubles even when they are whole.
        Assert.Equal(new object?[] { 2.0, 3.0, 4.0, 4.0, true, -1.0, 5.0, 2.0, 2.0, true, "Kx.Engine.Maths.Vector3" }, r);
    }

    /// <summary>
    /// The value being set or passed is argument 2 because the object itself is argument 1.
    /// </summary>
    [Theory]
    [InlineData("Plain.Thing.New('a').Where = { X = 1, Y = 2 }", "Plain.Thing.Where: argument 2: Kx.Engine.Maths.Vector3 (a table with numbers X, Y, Z) expected, got a table without a number Z")]
    [InlineData("Plain.Thing.New('a').Where = 5", "argument 2: Kx.Engine.Maths.Vector3 (a table with numbers X, Y, Z) expected, got number")]
    [InlineData("Plain.Thing.New('a'):ItemAt('x')", "Plain.Thing.ItemAt: argument 2: integer expected, got string")]
    public void Wrong_values_raise_the_binding_error(string chunk, string expected)
    {
        using var lua = new LuaState();
        var (ok, message) = ScriptPcall.Run(lua, chunk);
        Assert.False(ok);
        Assert.Contains(expected, message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These chunks run to their end: DoString does not throw, and the mistake shows only in the
    /// log. Hidden does exist on the base class, but it was not listed, so it cannot be set.
    /// </summary>
    [Theory]
    [InlineData("return Plain.Thing.New('a').Nope", "Lua: Plain.Thing has no member 'Nope'")]
    [InlineData("return Kx.Engine.Maths.Vector3.New(1, 2, 3).W", "Lua: Kx.Engine.Maths.Vector3 has no member 'W'")]
    [InlineData("Plain.Thing.New('a').Hidden = 1", "Lua: Plain.Thing.Hidden cannot be set from scripts")]
    public void Unknown_members_log_the_binding_error(string chunk, string expected)
    {
        // Captures only lines logged on the thread that creates it, so it must be made on the
        // thread that runs the script, and before the chunk runs.
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString(chunk);
        Assert.Contains(log.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_type_known_only_at_run_time_is_bound_by_compiling_with_the_same_rules()
    {
        var type = Type.GetType("Kx.Lua.Tests.RunTimeOnly")!;
        LuaTypes.Expose(type, "Plain.RunTimeOnly").Members("Count", "Make", "Show", "Fail").Register();
        using var lua = new LuaState();
        var r = lua.DoString("""
            local o = Plain.RunTimeOnly.Make()
            o.Count = o.Count + 2
            local ok, e = pcall(o.Fail, o)
            return o.Count, o:Show(3), o:Show(0.5), ok, e
            """);
        // Count starts at 0 and becomes 2. The kind of number picks the overload of Show: 3 goes
        // to int and 0.5 to double.
        Assert.Equal<object?>([2L, "int 3", "double 0.5", false], r[..4]);
        Assert.Equal("Plain.RunTimeOnly.Fail: refused", r[4]);  // called by pcall itself: no script position
        // Confirms that the binding was compiled at run time, since the script results alone would
        // not show which way it was bound.
        Assert.Contains("Plain.RunTimeOnly.Show", LuaTypes.CompiledAtRunTime.Keys);
    }

    [Fact]
    public void A_listed_name_that_matches_nothing_is_refused_at_registration()
    {
        // The name is misspelt on purpose, and the exception has to repeat it so that the mistake
        // can be found.
        var error = Assert.Throws<ArgumentException>(() => LuaTypes.Expose<PlainBase>("Plain.Other").Members("Levle").Register());
        Assert.Contains("Levle", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Moving_an_object_every_frame_allocates_nothing_managed_once_warm()
    {
        using var lua = new LuaState();
        lua.DoString("""
            thing = Plain.Thing.New("mover")
            function Frame(n)
              for i = 1, n do
                thing:SetWhere(i, 2, 3)
                local w = thing.Where
                thing.Where = w
              end
            end
            """);
        using var frame = lua.GetFunction("Frame")!;
        // Warms up first, so that one-off allocations fall outside the measured call.
        frame.Call(10);
        // Counts this thread only, so tests running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frame.Call(10_000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is for all 10,000 rounds together, about a tenth of a byte each, so even one
        // small object per round would exceed it.
        Assert.True(allocated < 1024, $"{allocated} bytes for 10000 moves");
        // Shows that the measured loop really moved the object: the last round sets X to 10,000.
        Assert.Equal(new Vector3(10_000, 2, 3), ((PlainThing)lua.GetGlobal("thing")!).Where);
    }
}
