using Kx.Lua;

namespace Kx.Map.Route;

/// <summary>
/// One search node: a cell, its costs and the node it was reached from. Two nodes are equal when
/// they name the same cell; within one search each cell has exactly one node.
/// </summary>
[LuaCallable]
public sealed class Location : IEquatable<Location>
{
    public Location? parent;
    public int m;
    public int n;
    public int f;
    public int g;
    public int h;

    // Book-keeping of the finder that owns the node: the search it was last reset for, the set
    // holding it and its slot there, so membership and ordering need no hashing.
    internal int searchId;
    internal int setId;
    internal int slot;

    [LuaCallable]
    public Location()
    {
    }

    [LuaCallable]
    public Location(int m, int n)
    {
        this.m = m;
        this.n = n;
    }

    public bool Equals(int m, int n) => this.m == m && this.n == n;

    public void calcF() => f = g + h;

    public bool Equals(Location? other) => other is not null && other.m == m && other.n == n;

    public override bool Equals(object? obj) => obj is Location other && Equals(other);

    public override int GetHashCode() => m + (n << 16);

    public override string ToString() => $"({m},{n})";

    internal void Reset(int search)
    {
        parent = null;
        f = 0;
        g = 0;
        h = 0;
        searchId = search;
        setId = 0;
    }
}
