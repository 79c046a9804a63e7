using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>A vertex of a sprite or particle quad: world position, texture coordinate, colour.</summary>
public struct SpriteVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public uint Color;

    public SpriteVertex(Vector3 position, Vector2 uv, uint color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    /// <summary>A colour as the vertex stores it: R in the low byte, then G, B, A.</summary>
    public static uint PackColor(Maths.Color32 c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
}
