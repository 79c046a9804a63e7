using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>
/// The vertices and triangles a graphic builds before they go into its mesh. Mesh modifiers read
/// them as a triangle list (each quad TL, TR, BR, BL listed as TL, TR, BR, BR, BL, TL) and write a
/// triangle list back. The lists are kept between rebuilds, so a warm rebuild allocates nothing here.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> mVertices = [];
    private readonly List<int> mIndices = [];

    public int CurrentVertCount => mVertices.Count;

    public int CurrentIndexCount => mIndices.Count;

    /// <summary>The vertices in order (for tests and modifiers that work on the indexed form).</summary>
    public IReadOnlyList<UIVertex> Vertices => mVertices;

    public IReadOnlyList<int> Indices => mIndices;

    public void Clear()
    {
        mVertices.Clear();
        mIndices.Clear();
    }

    public void AddVert(in UIVertex vertex) => mVertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => mVertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        mIndices.Add(a);
        mIndices.Add(b);
        mIndices.Add(c);
    }

    public UIVertex GetVertex(int index) => mVertices[index];

    /// <summary>Reads vertex <paramref name="index"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = mVertices[index];

    public void SetUIVertex(in UIVertex vertex, int index) => mVertices[index] = vertex;

    /// <summary>Adds four vertices given TL, TR, BR, BL and the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"a quad has 4 vertices, got {quad.Length}", nameof(quad));
        }

        AddQuad(quad[0], quad[1], quad[2], quad[3]);
    }

    /// <summary>Adds a quad given as TL, TR, BR, BL.</summary>
    public void AddQuad(in UIVertex topLeft, in UIVertex topRight, in UIVertex bottomRight, in UIVertex bottomLeft)
    {
        var start = mVertices.Count;
        mVertices.Add(topLeft);
        mVertices.Add(topRight);
        mVertices.Add(bottomRight);
        mVertices.Add(bottomLeft);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with uv corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        AddQuad(
            new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax),
            new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
    }

    /// <summary>Writes the mesh as a triangle list: three vertices per triangle, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var i = 0; i < mIndices.Count; i++)
        {
            stream.Add(mVertices[mIndices[i]]);
        }
    }

    /// <summary>Appends a triangle list (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = mVertices.Count;
        for (var i = 0; i < stream.Count; i++)
        {
            mVertices.Add(stream[i]);
            mIndices.Add(start + i);
        }
    }

    /// <summary>
    /// Copies the content into <paramref name="mesh"/>; channels the canvas did not ask for are
    /// written as their defaults, so shaders never read stale data from them.
    /// </summary>
    public void FillMesh(UIMesh mesh, AdditionalCanvasShaderChannels channels)
    {
        mesh.Set(mVertices, mIndices, channels);
    }
}
