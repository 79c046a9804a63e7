/*
 * Gives the Lua collection tests host methods whose parameters and results cover lists, arrays,
 * maps, nested lists and out values.
 */
namespace Kx.Lua.Tests;

/// <summary>Host methods taking and giving lists and maps.</summary>
[LuaCallable(Name = "Fixture.Lists")]
public static class FixtureLists
{
    /// <summary>
    /// Null gives -1 and an empty list 0, so a script can tell nil from an empty table.
    /// </summary>
    public static long Sum(List<long>? values) => values?.Sum() ?? -1;

    /// <summary>
    /// Sorted by key, so the text does not depend on the map's order.
    /// </summary>
    public static string Groups(Dictionary<int, List<string>> groups) =>
        string.Join(";", groups.OrderBy(g => g.Key).Select(g => g.Key + "=" + string.Join(",", g.Value)));

    public static string Flags(IReadOnlyDictionary<string, bool> flags) =>
        string.Join(",", flags.Where(f => f.Value).Select(f => f.Key).Order(StringComparer.Ordinal));

    public static List<FixtureItem> MakeItems(IReadOnlyList<string> names) => [.. names.Select(n => new FixtureItem(n))];

    public static string[] NamesOf(FixtureItem[] items) => [.. items.Select(i => i.Name)];

    public static double Mean(float[] values) => values.Average();

    /// <summary>
    /// An empty text returns false, but still one empty part, with null for the flags.
    /// </summary>
    public static bool TrySplit(string text, out IReadOnlyList<string> parts, out List<bool>? empties)
    {
        parts = text.Split(',');
        empties = text.Length == 0 ? null : [.. parts.Select(p => p.Length == 0)];
        return text.Length > 0;
    }

    /// <summary>
    /// Row r holds r and r + 1: Rows(2) is [0, 1] and [1, 2].
    /// </summary>
    public static List<List<int>> Rows(int count) => [.. Enumerable.Range(0, count).Select(r => Enumerable.Range(r, 2).ToList())];
}
