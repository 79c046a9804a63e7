/*
 * Checks how lists, maps, structs, type names and object handles are converted between script
 * tables and host parameters. The static constructor registers the fixture types once, and each
 * test runs a chunk in its own state that calls methods of Fixture.Lists. Returned values are
 * compared as an object array, with script integers as long and floats as double. Tables that do
 * not fit must raise an error that names the argument, the expected shape and the place of the bad
 * item.
 */
namespace Kx.Lua.Tests;

public sealed class LuaCollectionTests
{
    static LuaCollectionTests()
    {
        LuaTypes.Register(typeof(FixtureLists));
        LuaTypes.Register<FixtureItem>();
        LuaTypes.Register<FixtureService>();
        LuaTypes.Register<FixtureShape>();
        LuaTypes.Register<FixtureCircle>();
        // The listed order is the positional order: { 2.5, -3, 17, 1e300 } fills F, I, B, D
        // although the struct declares B, D, I, F. A slip between the two would put numbers into
        // fields of another type.
        LuaTypes.ExposeValue<FixtureMixed>("Fixture.Mixed", "F", "I", "B", "D").Register();
        // Height is a property, so values must go through its setter.
        LuaTypes.ExposeValue<FixtureSized>("Fixture.Sized", "X", "Height").Register();
    }

    [Fact]
    public void Struct_values_get_each_number_in_its_own_field_and_type_alone_in_lists_and_maps()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local L = Fixture.Lists
            return L.Mixed({ F = 1.5, I = 7.9, B = 200, D = 0.1 }, { { 2.5, -3, 17, 1e300 }, { F = 0.25, I = 2, B = 1, D = -2 } },
                           { { F = 3, I = 4, B = 5, D = 6 } }, { b = { 9, 8, 7, 6 }, a = { F = -1, I = -1, B = 0, D = 1 / 3 } }),
                   L.Sized({ { X = 1, Height = 2 }, { 3, 4 } }, { R = 1, G = 2, B = 3, A = 255 })
            """);
        // The fraction of I = 7.9 is dropped to give 7. In the map, a comes before b because Mixed
        // sorts by key. Heights 2 and 4 read as 4 and 8 because the setter doubles them.
        Assert.Equal<object?>(
            [FormattableString.Invariant($"1.5,7,200,0.1 | 2.5,-3,17,1E+300 | 0.25,2,1,-2 | 3,4,5,6 | -1,-1,0,{1.0 / 3} | 9,8,7,6"),
             "1,4 | 3,8 | " + new Kx.Engine.Maths.Color32(1, 2, 3, 255)],
            r);
    }

    [Fact]
    public void Scripts_pass_and_get_the_shapes_they_write()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local L = Fixture.Lists
            local counts = L.Counts("a b a")
            local grouped = L.Grouped()
            local last = L.LastPoint({ { 1, 2, 3 }, { X = 4, Y = 5, Z = 6 } })
            local circle, plain = L.MakeShape(true), L.MakeShape(false)
            return L.Points({ { X = 1, Y = 2 }, { 3, 4 }, { 7, 8, X = 5, Y = 6 } }), L.Points({}),
                   last.X, last.Y,
                   counts.a, counts.b, grouped[2][2], #grouped[1],
                   L.TypeName("Fixture.Item"), L.TypeName("FixtureItem"),
                   L.Alpha(255), L.Alpha(0.5), L.Alpha(1.0),
                   circle.Kind, circle.Radius, plain.Kind
            """);
        // In { 7, 8, X = 5, Y = 6 } the named numbers win over the positional ones, giving 5,6.
        // Alpha(1.0) picks the float overload although the value is whole, because Lua keeps 1.0
        // apart from 1. Radius is readable because the circle arrives as its actual type, not as
        // the declared base. A type is found by its registered name or by its class name.
        Assert.Equal<object?>(
            ["1,2;3,4;5,6", "", 4.0, 6.0,
             2L, 1L, "c", 1L,
             typeof(FixtureItem).FullName, typeof(FixtureItem).FullName,
             "int 255", "float 0.5", "float 1",
             nameof(FixtureCircle), 2.0, nameof(FixtureShape)],
            r);
    }

    [Fact]
    public void Lists_and_maps_cross_as_tables_from_one_with_exact_integers_and_handles()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local L = Fixture.Lists
            local items = L.MakeItems({ "sword", "shield" })
            local names = L.NamesOf(items)
            local ok, parts, empties = L.TrySplit("a,,b")
            local rows = L.Rows(2)
            local none, noParts, noEmpties = L.TrySplit("")
            return L.Sum({ 1 << 40, 2, -3 }), L.Sum(nil), L.Sum({}),
                   L.Groups({ [2] = { "b", "c" }, [-1] = {}, [1] = { "a" } }),
                   L.Flags({ on = true, off = false, also = true }),
                   #items, items[1].Name, items[2] == items[2], names[1], names[2],
                   L.Mean({ 1, 2.5 }),
                   ok, #parts, parts[2], parts[3], empties[1], empties[2],
                   #rows, rows[2][1], rows[2][2],
                   none, #noParts, noEmpties
            """);
        // The first sum is 2^40 + 2 - 3, which no 32-bit integer could hold. TrySplit returns its
        // result first and its out values after it: for "a,,b" the second part is empty, so
        // empties[2] is true. Empty text still gives one part, while its null list arrives as nil.
        Assert.Equal<object?>(
            [(1L << 40) - 1, -1L, 0L, "-1=;1=a;2=b,c", "also,on",
             2L, "sword", true, "sword", "shield",
             1.75,
             true, 3L, "", "b", false, true,
             2L, 1L, 2L,
             false, 1L, null],
            r);
    }

    /// <summary>
    /// Positions are reported as the script counts them, from 1, and nested ones as a path: [3][2]
    /// is the second item of the list under key 3. Nothing is coerced, so the string '2' is refused
    /// as an integer. A nil hole is reported instead of ending the list early. Integer keys must be
    /// whole and fit the host's int, which 1 &lt;&lt; 40 does not.
    /// </summary>
    [Theory]
    [InlineData("Fixture.Lists.Sum(5)", "Fixture.Lists.Sum: argument 1: list of integer expected, got number")]
    [InlineData("Fixture.Lists.Sum({ 1, 2.5 })", "argument 1: list of integer expected, item [2] is 2.5")]
    [InlineData("Fixture.Lists.Sum({ 1, '2' })", "argument 1: list of integer expected, item [2] is \"2\"")]
    [InlineData("Fixture.Lists.Sum({ 1, nil, 3 })", "argument 1: list of integer expected, item [2] is nil")]
    [InlineData("Fixture.Lists.Groups({ [1] = { 'a' }, x = { 'b' } })", "argument 1: map of integer to list of string expected, the table has a key \"x\"")]
    [InlineData("Fixture.Lists.Groups({ [1 << 40] = {} })", "the table has a key 1099511627776")]
    [InlineData("Fixture.Lists.Groups({ [1.5] = {} })", "the table has a key 1.5")]
    [InlineData("Fixture.Lists.Groups({ [3] = 'a' })", "map of integer to list of string expected, item [3] is \"a\"")]
    [InlineData("Fixture.Lists.Groups({ [3] = { 'a', 2 } })", "map of integer to list of string expected, item [3][2] is 2")]
    [InlineData("Fixture.Lists.Flags({ on = 1 })", "argument 1: map of string to boolean expected, item [\"on\"] is 1")]
    [InlineData("Fixture.Lists.NamesOf({ Fixture.Service.Instance })", "argument 1: list of Fixture.Item expected, item [1] is a Fixture.Service")]
    [InlineData("Fixture.Lists.Mean({ 1, {} })", "argument 1: list of number expected, item [2] is a table")]
    [InlineData("Fixture.Lists.Points({ { X = 1 } })", "argument 1: list of Kx.Engine.Maths.Vector2 expected, item [1] is a table without the numbers X, Y")]
    [InlineData("Fixture.Lists.Points({ 5 })", "argument 1: list of Kx.Engine.Maths.Vector2 expected, item [1] is 5")]
    [InlineData("Fixture.Lists.TypeName('Nope')", "Fixture.Lists.TypeName: argument 1: no registered type is named 'Nope'")]
    [InlineData("Fixture.Lists.TypeName(5)", "argument 1: type name expected, got number")]
    public void A_wrong_key_or_item_raises_the_argument_and_where_it_is(string call, string expected)
    {
        using var lua = new LuaState();
        // Run hands back a success flag and the message, so the error text can be checked without
        // catching an exception here.
        var (ok, message) = ScriptPcall.Run(lua, "return " + call);
        Assert.False(ok);
        Assert.Contains(expected, message, StringComparison.Ordinal);
    }
}
