namespace Kx;

/// <summary>The plane a <see cref="MapGridDraw"/> grid lies in.</summary>
public enum MAP_TYPE
{
    /// <summary>The horizontal x-z plane (y = 0).</summary>
    WORLD = 0,

    /// <summary>The x-y plane (z = 0).</summary>
    WHOLE = 1,
}
