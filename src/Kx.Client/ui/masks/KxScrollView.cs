using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A scroll view that hands its world rectangle ("_ScrollViewRect": bottom-left x, y, top-right
/// x, y) to effect renderers inside it, so their shader clips them to the view.
/// </summary>
[LuaCallable]
public sealed class KxScrollView : ScrollRect
{
    private static readonly int ScrollViewRectId = ShaderProperty.ToId("_ScrollViewRect");

    private readonly List<Renderer> mRenderers = [];
    private MaterialPropertyBlock? mMatBlock;

    /// <summary>Applies the view's rectangle to every active renderer in <paramref name="obj"/> and below.</summary>
    public void UpdateEffectMask(SceneObject obj)
    {
        if (mMatBlock is null)
        {
            // Computed once: a view that moves later keeps its first corners.
            Span<Vector3> corners = stackalloc Vector3[4];
            ((RectTransform)Transform).GetWorldCorners(corners);
            mMatBlock = new MaterialPropertyBlock();
            mMatBlock.SetVector(ScrollViewRectId, new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        }

        obj.GetComponentsInChildren(mRenderers);
        foreach (var renderer in mRenderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                renderer.SetPropertyBlock(mMatBlock);
            }
        }

        mRenderers.Clear();
    }
}
