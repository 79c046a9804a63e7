using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// How a reveal draws the characters shown so far from the text's triangle list (six vertices a
/// character: TL, TR, BR, BR, BL, TL): first the colours, then the quads rebuilt into the mesh.
/// </summary>
public abstract class WordAlphaEffectBase
{
    protected int _wordUpdateTimes;
    protected float _alphaOffset;

    public void Init(float alphaOffset, int wordUpdateTimes)
    {
        _alphaOffset = alphaOffset;
        _wordUpdateTimes = wordUpdateTimes;
    }

    /// <summary>Rebuilds the mesh from <paramref name="verts"/> for the character being revealed (from 1) at its step.</summary>
    public virtual void ModifyMesh(VertexHelper vh, List<UIVertex> verts, int currentWordIndex, int updateNum)
    {
        SetColor(verts, currentWordIndex, updateNum);
        vh.Clear();
        var quads = Math.Min(QuadsShown(currentWordIndex), verts.Count / 6);
        for (var q = 0; q < quads; q++)
        {
            AddQuad(vh, verts, q);
        }
    }

    public virtual void SetColor(List<UIVertex> verts, int currentWordIndex, int updateNum)
    {
    }

    /// <summary>How many characters are drawn.</summary>
    protected virtual int QuadsShown(int currentWordIndex) => currentWordIndex;

    /// <summary>Adds quad <paramref name="q"/> as TL, TR, BL, BR with two triangles.</summary>
    protected virtual void AddQuad(VertexHelper vh, List<UIVertex> verts, int q)
    {
        var first = vh.CurrentVertCount;
        vh.AddVert(verts[6 * q]);
        vh.AddVert(verts[(6 * q) + 1]);
        vh.AddVert(verts[(6 * q) + 4]);
        vh.AddVert(verts[(6 * q) + 3]);
        vh.AddTriangle(first, first + 1, first + 2);
        vh.AddTriangle(first + 1, first + 3, first + 2);
    }

    /// <summary>Sets the alpha of list position <paramref name="index"/>, if it is in the list.</summary>
    protected static void SetAlpha(List<UIVertex> verts, int index, float alpha)
    {
        if (index < 0 || index >= verts.Count)
        {
            return;
        }

        var v = verts[index];
        v.Color = new Color32(v.Color.R, v.Color.G, v.Color.B, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));
        verts[index] = v;
    }

    /// <summary>The vertex half-way between two: averages of the geometry, half of each colour, no uv2 or uv3.</summary>
    protected static UIVertex Midpoint(in UIVertex a, in UIVertex b) => new()
    {
        Position = (a.Position + b.Position) / 2f,
        Normal = (a.Normal + b.Normal) / 2f,
        Tangent = (a.Tangent + b.Tangent) / 2f,
        Uv0 = (a.Uv0 + b.Uv0) / 2f,
        Uv1 = (a.Uv1 + b.Uv1) / 2f,
        Color = (Color32)Color.Lerp(a.Color, b.Color, 0.5f),
        Uv2 = Vector2.Zero,
        Uv3 = Vector2.Zero,
    };
}

/// <summary>No reveal: every character at once.</summary>
public sealed class NullEffect : WordAlphaEffectBase
{
    protected override int QuadsShown(int currentWordIndex) => int.MaxValue;
}

/// <summary>Each character fades in as a whole; later ones are not drawn yet.</summary>
public sealed class ChangeWholeWordAlpha : WordAlphaEffectBase
{
    public override void SetColor(List<UIVertex> verts, int currentWordIndex, int updateNum)
    {
        var alpha = updateNum * _alphaOffset;
        for (var i = 6 * (currentWordIndex - 1); i < 6 * currentWordIndex; i++)
        {
            SetAlpha(verts, i, alpha);
        }
    }
}

/// <summary>Each character fades in from its left edge to its right, split at its middle.</summary>
public sealed class LeftToRightAlpha : WordAlphaEffectBase
{
    public override void SetColor(List<UIVertex> verts, int currentWordIndex, int updateNum)
    {
        var p = 6 * currentWordIndex;
        var b = 2 * _wordUpdateTimes / 3;
        if (updateNum < b)
        {
            SetAlpha(verts, p - 11, (b + updateNum) * _alphaOffset);
            SetAlpha(verts, p - 9, (b + updateNum) * _alphaOffset);
            SetAlpha(verts, p - 5, 0f);
            SetAlpha(verts, p - 3, 0f);
            SetAlpha(verts, p - 6, updateNum * _alphaOffset);
            SetAlpha(verts, p - 2, updateNum * _alphaOffset);
        }
        else
        {
            SetAlpha(verts, p - 5, (updateNum - b) * _alphaOffset);
            SetAlpha(verts, p - 3, (updateNum - b) * _alphaOffset);
        }
    }

    /// <summary>TL, TR, BL, BR, the top and bottom midpoints, and four triangles.</summary>
    protected override void AddQuad(VertexHelper vh, List<UIVertex> verts, int q)
    {
        var first = vh.CurrentVertCount;
        var tl = verts[6 * q];
        var tr = verts[(6 * q) + 1];
        var br = verts[(6 * q) + 3];
        var bl = verts[(6 * q) + 4];
        vh.AddVert(tl);
        vh.AddVert(tr);
        vh.AddVert(bl);
        vh.AddVert(br);
        vh.AddVert(Midpoint(tl, tr));
        vh.AddVert(Midpoint(br, bl));
        vh.AddTriangle(first, first + 4, first + 2);
        vh.AddTriangle(first + 4, first + 5, first + 2);
        vh.AddTriangle(first + 4, first + 1, first + 5);
        vh.AddTriangle(first + 1, first + 3, first + 5);
    }
}
