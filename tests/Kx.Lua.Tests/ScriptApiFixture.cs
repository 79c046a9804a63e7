/*
 * Offers host members in many shapes for scripts to bind to: properties, constants, optional and
 * out parameters, overloads, enums, callbacks and an event. Static members mostly compute from
 * their arguments, while the instance keeps a counter, a level and a stored callback, so tests
 * that share Instance also share those values.
 */
namespace Kx.Lua.Tests;

public enum FixtureColor
{
    Red = 1,
    Green = 2,
}

/// <summary>A host type the way services mark themselves for scripts.</summary>
[LuaCallable(Name = "Fixture.Service")]
public sealed class FixtureService
{
    private ScriptFunction? mCallback;
    private int mLevel;

    public static FixtureService Instance { get; } = new();

    public static string Version = "1.0";

    public const int MAX_COUNT = 5;

    public int Count { get; set; }

    /// <summary>A setter that refuses a value, as host setters that validate do.</summary>
    public int Level
    {
        get => mLevel;
        // The throw comes before the assignment, so a refused value such as -1 leaves the former
        // level in place.
        set => mLevel = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a level is never negative");
    }

    /// <summary>A name longer than the strings Lua interns.</summary>
    public string NameLongerThanTheStringsThatLuaKeepsOneCopyOf { get; set; } = "long";

    [LuaHidden]
    public string Secret => "hidden";

    public static double Add(double a, double b) => a + b;

    public static string Join(string a, int n = 2) => string.Concat(Enumerable.Repeat(a, n));

    public static bool TryParse(string text, out int value, out string rest)
    {
        // Parses at most the first two characters: "12ab" gives true, 12 and "ab", while "abc"
        // gives false, 0 and "c". Math.Min keeps the span inside a text shorter than two.
        var ok = int.TryParse(text.AsSpan(0, Math.Min(2, text.Length)), out value);
        rest = text.Length > 2 ? text[2..] : string.Empty;
        return ok;
    }

    [return: LuaIndex]
    public static int IndexOf(string text, string part) => text.IndexOf(part, StringComparison.Ordinal);

    public static string CharAt(string text, [LuaIndex] int index) => text[index].ToString();

    public static int Describe(int n) => n;

    public static string Describe(string s) => "s:" + s;

    public static int ColorValue(FixtureColor color) => (int)color;

    public static FixtureColor Favourite() => FixtureColor.Green;

    public static Unregistered Leak() => new();

    public static FixtureItem MakeItem(string name) => new(name);

    public static string NameOf(FixtureItem item) => item.Name;

    public void SetCallback(ScriptFunction callback) => mCallback = callback;

    /// <summary>
    /// Gives -1 when no callback was set, which looks the same as a callback that returns -1.
    /// </summary>
    public double Fire(double a, double b) => mCallback?.Invoke<double, double, double>(a, b) ?? -1;

    public int Bump() => ++Count;

    public Action<string, int>? OnText;

    public void Say(string text, int times) => OnText?.Invoke(text, times);
}

[LuaCallable(Name = "Fixture.Item")]
public sealed class FixtureItem(string name)
{
    public string Name { get; } = name;

    public override string ToString() => "item " + Name;
}

public sealed class Unregistered
{
    public string Value => "x";
}
