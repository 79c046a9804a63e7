/*
 * Extends the UI image with mirroring, done by moving the vertices of the mesh the base class has
 * built, and with a hit test that a polygon collider on the same object can narrow. The flip
 * setters only mark the vertices dirty; the mirroring itself happens when the mesh is next
 * populated.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>A UI image with horizontal and vertical mirroring, colour shortcuts and an optional polygon hit area.</summary>
[LuaCallable]
public class KxImage : Image
{
    [SerializeField]
    private bool flipHor;

    [SerializeField]
    private bool flipVer;

    private PolygonCollider2D? _polygon;
    /// <summary>
    /// Tells "not looked up yet" from "looked up, none there", since the collider is null in both
    /// cases.
    /// </summary>
    private bool mPolygonLooked;

    public bool FlipHorizontal
    {
        get => flipHor;
        set
        {
            flipHor = value;
            SetVerticesDirty();
        }
    }

    public bool FlipVertical
    {
        get => flipVer;
        set
        {
            flipVer = value;
            SetVerticesDirty();
        }
    }

    public void SetColorRGBA(float r, float g, float b, float a) => Color = new Color(r, g, b, a);

    // Scripts reach the image form, which reads a Lua integer as 0..255.
    [LuaHidden]
    public void SetAlpha(float a) => Color = Color.WithAlpha(a);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!flipHor && !flipVer)
        {
            return;
        }

        var centre = GetPixelAdjustedRect().Center;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            var p = v.Position;
            // Reflects about the rectangle's centre: with x running from 0 to 100 the centre is
            // 50, so a vertex at 10 moves to 90.
            v.Position = new Vector3(flipHor ? (2 * centre.X) - p.X : p.X, flipVer ? (2 * centre.Y) - p.Y : p.Y, p.Z);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>Every point of the rectangle hits, unless a polygon collider narrows it.</summary>
    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        base.Raycast(screenPoint, eventCamera) && (Polygon is null || ColliderContainsPoint(screenPoint, eventCamera));

    /// <summary>
    /// False without a collider, whereas Raycast then accepts the whole rectangle. The local point
    /// is turned into a world point because OverlapPoint expects one.
    /// </summary>
    public bool ColliderContainsPoint(Vector2 screenPoint, Camera? eventCamera) =>
        Polygon is { } polygon
        && RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)
        && polygon.OverlapPoint(Vector3.Transform(new Vector3(local, 0f), Transform.LocalToWorldMatrix));

    /// <summary>
    /// Looked up once, on first use; a collider added after that is not noticed.
    /// </summary>
    private PolygonCollider2D? Polygon
    {
        get
        {
            if (!mPolygonLooked)
            {
                _polygon = GetComponent<PolygonCollider2D>();
                mPolygonLooked = true;
            }

            return _polygon;
        }
    }
}
