/*
 * Supplies host methods and types whose signatures cover the shapes that cross between scripts and
 * the host: lists, arrays, maps, nested lists, out parameters, overloads, structs and derived
 * types. Many methods flatten their arguments into one string, so that a test can check a whole
 * conversion with a single comparison. Those that take maps sort by key first, which keeps the
 * text independent of table order.
 */
using System.Numerics;

namespace Kx.Lua.Tests;

/// <summary>Host methods taking and giving lists and maps.</summary>
[LuaCallable(Name = "Fixture.Lists")]
public static class FixtureLists
{
    /// <summary>
    /// Null gives -1 and an empty list gives 0, so a test can tell a nil argument from an empty
    /// table.
    /// </summary>
    public static long Sum(List<long>? values) => values?.Sum() ?? -1;

    /// <summary>
    /// Keys 2, -1 and 1 holding b and c, nothing, and a give "-1=;1=a;2=b,c".
    /// </summary>
    public static string Groups(Dictionary<int, List<string>> groups) =>
        string.Join(";", groups.OrderBy(g => g.Key).Select(g => g.Key + "=" + string.Join(",", g.Value)));

    public static string Flags(IReadOnlyDictionary<string, bool> flags) =>
        string.Join(",", flags.Where(f => f.Value).Select(f => f.Key).Order(StringComparer.Ordinal));

    public static List<FixtureItem> MakeItems(IReadOnlyList<string> names) => [.. names.Select(n => new FixtureItem(n))];

    public static string[] NamesOf(FixtureItem[] items) => [.. items.Select(i => i.Name)];

    public static double Mean(float[] values) => values.Average();

    /// <summary>
    /// "a,,b" gives three parts and the flags false, true, false. Empty text returns false with one
    /// empty part and a null list, so the out values differ even on failure.
    /// </summary>
    public static bool TrySplit(string text, out IReadOnlyList<string> parts, out List<bool>? empties)
    {
        parts = text.Split(',');
        empties = text.Length == 0 ? null : [.. parts.Select(p => p.Length == 0)];
        return text.Length > 0;
    }

    public static string Points(Vector2[] points) => string.Join(";", points.Select(p => $"{p.X},{p.Y}"));

    /// <summary>
    /// Takes X and Z, so (4, 5, 6) gives (4, 6). The list must not be empty.
    /// </summary>
    public static Vector2 LastPoint(List<Vector3> points) => new(points[^1].X, points[^1].Z);

    public static Dictionary<string, int> Counts(string text) => text.Split(' ').GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());

    public static IReadOnlyDictionary<int, List<string>> Grouped() => new Dictionary<int, List<string>> { [1] = ["a"], [2] = ["b", "c"] };

    public static string TypeName(Type type) => type.FullName!;

    /// <summary>
    /// The prefix tells which of the two overloads the binding chose.
    /// </summary>
    public static string Alpha(float alpha) => "float " + alpha.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Alpha(int alpha) => "int " + alpha.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Declared as the base, made as either type.</summary>
    public static FixtureShape MakeShape(bool circle) => circle ? new FixtureCircle() : new FixtureShape();

    /// <summary>
    /// Row r holds r and r + 1, so a count of 2 gives {0, 1} and {1, 2}.
    /// </summary>
    public static List<List<int>> Rows(int count) => [.. Enumerable.Range(0, count).Select(r => Enumerable.Range(r, 2).ToList())];

    public static string Mixed(FixtureMixed one, FixtureMixed[] many, List<FixtureMixed> list, Dictionary<string, FixtureMixed> named) =>
        string.Join(" | ", new[] { one }.Concat(many).Concat(list).Concat(named.OrderBy(n => n.Key, StringComparer.Ordinal).Select(n => n.Value)));

    public static string Sized(FixtureSized[] values, Kx.Engine.Maths.Color32 colour) =>
        string.Join(" | ", values.Select(v => $"{v.X},{v.Height}")) + " | " + colour;
}

/// <summary>A script value whose fields differ in type and are listed out of their declared order.</summary>
public struct FixtureMixed
{
    public byte B;
    public double D;
    public int I;
    public float F;

    /// <summary>
    /// Prints F, I, B, D, which is not the order of declaration, in the invariant culture.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"{F},{I},{B},{D}");
}

/// <summary>A script value with a settable property among its numbers.</summary>
public struct FixtureSized
{
    private float mHeight;

    public float X;

    public float Height
    {
        readonly get => mHeight;
        // Doubling shows that the setter ran: a height written as 2 reads back as 4.
        set => mHeight = value * 2;
    }
}

[LuaCallable(Name = "Fixture.Shape")]
public class FixtureShape
{
    /// <summary>
    /// Uses the run-time type, so a circle returned as its base still names itself FixtureCircle.
    /// </summary>
    public string Kind => GetType().Name;
}

[LuaCallable(Name = "Fixture.Circle")]
public sealed class FixtureCircle : FixtureShape
{
    public double Radius => 2;
}
