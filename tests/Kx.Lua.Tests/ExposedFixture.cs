using System.Numerics;

namespace Kx.Lua.Tests;

/// <summary>Host types that carry no binding attributes, exposed by listing their members.</summary>
public class PlainBase
{
    public int Level { get; set; } = 3;

    public string Hello(string who) => "hello " + who;

    public string ItemAt(int index) => "item" + index;

    /// <summary>
    /// Left out of the list of exposed members, so scripts must not reach it.
    /// </summary>
    public string Hidden() => "hidden";
}

public sealed class PlainThing(string name) : PlainBase
{
    public string Name = name;

    public Vector3 Where { get; set; }

    /// <summary>
    /// Returns a new position and leaves Where unchanged.
    /// </summary>
    public Vector3 Moved(Vector3 by, float times) => Where + (by * times);

    public void SetWhere(float x, float y, float z) => Where = new Vector3(x, y, z);
}

public static class PlainExtensions
{
    public static string Shout(this PlainBase thing, string text) => text.ToUpperInvariant() + thing.Level;

    /// <summary>
    /// Has no "this" parameter, so it must not become a method of the object.
    /// </summary>
    public static string NotAnExtension(PlainBase thing) => thing.Hello("x");
}

/// <summary>Exposed through a type found at run time, which no build step sees: bound by the run-time builder.</summary>
public sealed class RunTimeOnly
{
    public int Count { get; set; }

    public static RunTimeOnly Make() => new();

    public string Show(int n) => "int " + n;

    public string Show(double x) => "double " + x.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Fail() => throw new InvalidOperationException("refused");
}
