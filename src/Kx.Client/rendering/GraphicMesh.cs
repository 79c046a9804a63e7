/*
 * Builds a ground marker mesh in OnEnable from the public shape fields. OnEnable creates the mesh
 * and finds or adds the MeshFilter once, then m_GraphicType picks DrawRectangle or DrawCircle to
 * refill that same mesh. Changed fields therefore show only after the component is enabled again.
 * A type that is neither constant leaves the mesh as it was.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>
/// A flat, single-coloured mesh in the horizontal plane: a rectangle stretching forward from the
/// object, or a disc around it (ground markers for areas and ranges). Built whenever enabled.
/// </summary>
[Kx.Lua.LuaCallable]
public class GraphicMesh : Behaviour
{
    public const int RECTANGLE = 1;
    public const int CIRCLE = 2;

    public int m_GraphicType;
    public float m_CircleRadius;
    public int m_CircleTriangleCount = 60;
    public float m_RectangleWidth;
    public float m_RectangleLength;
    public Color m_Color = Color.White;
    public Mesh? m_Mesh;
    public MeshFilter? m_MeshFilter;

    private readonly List<Vector3> m_VertexList = [];
    private readonly List<Vector2> mUvList = [];
    private readonly List<int> mTriangles = [];

    protected override void OnEnable()
    {
        m_Mesh ??= new Mesh("GraphicMesh");
        m_MeshFilter ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        m_MeshFilter.SharedMesh = m_Mesh;
        switch (m_GraphicType)
        {
            case RECTANGLE:
                DrawRectangle(m_Mesh);
                break;
            case CIRCLE:
                DrawCircle(m_Mesh);
                break;
        }
    }

    private void DrawRectangle(Mesh mesh)
    {
        var w = m_RectangleWidth;
        var l = m_RectangleLength;
        mesh.Clear();
        // Width is centred on the object and length runs forward from it: width 2 and length 5
        // span x from -1 to 1 and z from 0 to 5.
        mesh.Vertices = [new(w / 2, 0, 0), new(-w / 2, 0, 0), new(w / 2, 0, l), new(-w / 2, 0, l)];
        // Both triangles wind the same way, so for positive sizes their cross products point to
        // +Y, as those of the disc do.
        mesh.Triangles = [0, 1, 2, 1, 3, 2];
        Color32 c = m_Color;
        mesh.Colors32 = [c, c, c, c];
        mesh.RecalculateNormals();
    }

    private void DrawCircle(Mesh mesh)
    {
        var n = Math.Max(0, m_CircleTriangleCount);
        var r = m_CircleRadius;
        mesh.Clear();
        m_VertexList.Clear();
        mUvList.Clear();
        mTriangles.Clear();
        // Vertex 0 is the centre and the rim takes 1 to n. With n = 4 and radius 2 the rim is
        // (0,0,2), (2,0,0), (0,0,-2), (-2,0,0).
        m_VertexList.Add(Vector3.Zero);
        mUvList.Add(new Vector2(0.5f, 0.5f));
        for (var k = 0; k < n; k++)
        {
            // The product is a float before the division by n, so no integer truncation occurs.
            var a = 2f * MathF.PI * k / n;
            var x = MathF.Sin(a) * r;
            var z = MathF.Cos(a) * r;
            m_VertexList.Add(new Vector3(x, 0, z));
            // Maps the rim from -r..r to 0..1; a zero radius would divide 0 by 0, so it takes the
            // texture centre instead.
            mUvList.Add(r != 0 ? new Vector2((x + r) / (2 * r), (r + z) / (2 * r)) : new Vector2(0.5f, 0.5f));
        }

        if (n > 0)
        {
            // This triangle closes the disc from the last rim vertex back to the first; the loop
            // adds the others. For n = 4 the result is (0,4,1), (0,1,2), (0,2,3), (0,3,4).
            mTriangles.Add(0);
            mTriangles.Add(n);
            mTriangles.Add(1);
            for (var k = 1; k < n; k++)
            {
                mTriangles.Add(0);
                mTriangles.Add(k);
                mTriangles.Add(k + 1);
            }
        }

        Color32 c = m_Color;
        mesh.SetVertices(m_VertexList);
        mesh.SetUVs(0, mUvList);
        var colors = new Color32[m_VertexList.Count];
        Array.Fill(colors, c);
        mesh.Colors32 = colors;
        mesh.SetTriangles(mTriangles, 0);
        mesh.RecalculateNormals();
    }
}
