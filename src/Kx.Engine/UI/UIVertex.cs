/*
 * Defines the vertex layout that UI meshes store, where field order is memory order and so part of
 * the format.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, colour and four uv sets.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    public static UIVertex Simple => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color32.White,
    };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        // Must come first, since it overwrites the whole struct; it supplies the normal and
        // tangent and zeroes the other uv sets.
        this = Simple;
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public override readonly string ToString() => $"{Position} {Color} {Uv0}";
}
