using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// The updater's progress panel drawn with the game widgets: "Progress" holding a track, the
/// framed bar "ProgressImage" (filled from the left, kept nine-sliced by its progress effect) and
/// the outlined texts "ProgressText" and "PercentText", the names the updater looks for.
/// </summary>
public static class UpdaterProgressPanel
{
    private static readonly Color TrackColor = new Color32(40, 48, 72, 255);
    private static readonly Color32 FrameColor = new(235, 225, 190, 255);
    private static readonly Color32 FillColor = new(90, 200, 120, 255);

    /// <summary>Builds the panel under <paramref name="hotfix"/> (a UI object on a canvas); returns the "Progress" object.</summary>
    public static SceneObject Build(Transform hotfix, float width = 900f)
    {
        var progress = Place(hotfix, "Progress", new Vector2(0.5f, 0.12f), new Vector2(width, 90));
        Place(progress.Transform, "Track", new Vector2(0.5f, 0.5f), new Vector2(width, 22)).AddComponent<Image>().Color = TrackColor;

        var bar = Place(progress.Transform, "ProgressImage", new Vector2(0.5f, 0.5f), new Vector2(width, 22)).AddComponent<Image>();
        bar.Sprite = FramedSprite();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        bar.SceneObject.AddComponent<KxProgressMeshEffect>();

        Label(Place(progress.Transform, "ProgressText", new Vector2(0.5f, 1f), new Vector2(width, 30)), TextAnchor.MiddleLeft);
        Label(Place(progress.Transform, "PercentText", new Vector2(0.5f, 0f), new Vector2(width, 30)), TextAnchor.MiddleRight);
        return progress;
    }

    private static SceneObject Place(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    private static void Label(SceneObject obj, TextAnchor alignment)
    {
        var text = obj.AddComponent<Text>();
        text.FontSize = 22;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.RaycastTarget = false;

        // Without its shader the grown quads would show neighbouring atlas glyphs, so no outline then.
        var outline = obj.AddComponent<KxTextOutline>();
        if (ShaderLibrary.Find(KxTextOutline.s_ShaderName) is not null)
        {
            outline.OutlineColor = Color.Black;
            outline.OutlineWidth = 1;
        }
    }

    /// <summary>16 x 16 pixels: a 4-pixel light frame around the fill colour, sliced at 4 pixels.</summary>
    private static Sprite FramedSprite()
    {
        const int size = 16;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = x < 4 || y < 4 || x >= size - 4 || y >= size - 4 ? FrameColor : FillColor;
                var i = ((y * size) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        var texture = new TextureData("progress frame", size, size, pixels);
        return new Sprite("progress frame", texture, new Vector4(0, 0, size, size), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4));
    }
}
