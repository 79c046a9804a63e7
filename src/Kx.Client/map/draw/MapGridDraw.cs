using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// A square grid of one-unit cells drawn around an object after the camera it sits on has drawn
/// the scene: 2 × <see cref="offsetW"/> + 1 lines across and 2 × <see cref="offsetH"/> + 1 along,
/// through the integer coordinates around the object's floored local position.
/// </summary>
[LuaCallable]
public class MapGridDraw : Behaviour, ICameraPostRender
{
    public Material? lineMat;

    /// <summary>Kept for scripts; cells are always one unit.</summary>
    public float spacing = 1f;

    public Color lineColor = new(1f, 1f, 1f, 0.5f);
    public MAP_TYPE mapType;
    public Transform? rootTransform;
    public int offsetW;
    public int offsetH;

    private SpriteVertex[] mVertices = [];

    public void SetColorRGBA(float r, float g, float b, float a) => lineColor = new Color(r, g, b, a);

    protected override void Start()
    {
        if (rootTransform == null)
        {
            throw new InvalidOperationException("MapGridDraw rootTransform is null");
        }

        if (lineMat == null)
        {
            throw new InvalidOperationException("MapGridDraw lineMat is null");
        }

        if (GetComponent<Camera>() == null)
        {
            throw new InvalidOperationException("MapGridDraw camera is null");
        }
    }

    [LuaHidden]
    public void OnPostRender(Camera camera)
    {
        if (lineMat == null || rootTransform == null)
        {
            return;
        }

        var count = BuildLines();
        if (count > 0)
        {
            Graphics.DrawLines(mVertices.AsSpan(0, count), lineMat, 0);
        }
    }

    /// <summary>Fills the line buffer (reused from frame to frame); returns the vertex count.</summary>
    private int BuildLines()
    {
        var root = rootTransform!.LocalPosition;
        var a = (int)MathF.Floor(root.X);
        var b = (int)MathF.Floor(mapType == MAP_TYPE.WHOLE ? root.Y : root.Z);
        var across = Math.Max(0, (2 * offsetW) + 1);
        var along = Math.Max(0, (2 * offsetH) + 1);
        if (across == 0 || along == 0)
        {
            return 0;
        }

        var count = 2 * (across + along);
        if (mVertices.Length < count)
        {
            mVertices = new SpriteVertex[count];
        }

        var color = SpriteVertex.PackColor(lineColor);
        var i = 0;
        for (var x = a - offsetW; x <= a + offsetW; x++)
        {
            mVertices[i++] = Vertex(x, b - offsetH, color);
            mVertices[i++] = Vertex(x, b + offsetH, color);
        }

        for (var y = b - offsetH; y <= b + offsetH; y++)
        {
            mVertices[i++] = Vertex(a - offsetW, y, color);
            mVertices[i++] = Vertex(a + offsetW, y, color);
        }

        return i;
    }

    /// <summary>A grid point: (u, v) in the grid's plane.</summary>
    private SpriteVertex Vertex(int u, int v, uint color) => new(
        mapType == MAP_TYPE.WHOLE ? new System.Numerics.Vector3(u, v, 0) : new System.Numerics.Vector3(u, 0, v),
        default,
        color);
}
