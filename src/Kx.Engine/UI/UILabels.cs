/*
 * Turns text queued through Draw into meshes and hands them to the UI device. Draw only records a
 * request; Flush, which the canvas pass calls after the canvases, does the text layout and submits
 * one mesh per drawable label. Generator, mesh and label share one index, while a single vertex
 * helper is refilled for each label in turn.
 */
using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>
/// Immediate-mode labels: code calls <see cref="Draw"/> during a frame (debug read-outs, tool
/// overlays) and the canvas pass draws them over every canvas, then forgets them. Generators and
/// meshes are pooled, so a steady set of labels allocates nothing per frame once warm.
/// </summary>
public sealed class UILabels
{
    private readonly List<Label> mLabels = [];
    private readonly List<TextGenerator> mGenerators = [];
    private readonly List<UIMesh> mMeshes = [];
    private readonly VertexHelper mHelper = new();

    public int PendingCount => mLabels.Count;

    /// <summary>Queues a label for this frame in screen pixels (origin bottom-left).</summary>
    public void Draw(Rect screenRect, string text, Color color, int fontSize = 14, TextAnchor alignment = TextAnchor.UpperLeft, Font? font = null) =>
        mLabels.Add(new Label(screenRect, text, color, fontSize, alignment, font));

    internal void Flush(IUIGraphicsDevice? device)
    {
        // The finally block empties the queue on the early return and on an exception too, so
        // labels never carry over into a later frame or pile up without a UI device.
        try
        {
            if (device is null)
            {
                return;
            }

            for (var i = 0; i < mLabels.Count; i++)
            {
                var label = mLabels[i];
                var font = label.Font ?? Font.Default;
                if (font is null || string.IsNullOrEmpty(label.Text))
                {
                    continue;
                }

                // A skipped label still uses up its index, so more than one pair may be missing
                // here: if labels 0 and 1 were skipped, label 2 adds three. Both lists grow
                // together to stay aligned.
                while (mGenerators.Count <= i)
                {
                    mGenerators.Add(new TextGenerator());
                    mMeshes.Add(new UIMesh());
                }

                var generator = mGenerators[i];
                var settings = new TextGenerationSettings
                {
                    Font = font,
                    FontSize = label.FontSize,
                    Color = label.Color,
                    LineSpacing = 1f,
                    RichText = true,
                    Alignment = label.Alignment,
                    HorizontalOverflow = HorizontalWrapMode.Wrap,
                    VerticalOverflow = VerticalWrapMode.Overflow,
                    Extents = new Rect(Vector2.Zero, label.Area.Size),
                };
                generator.Populate(label.Text, settings);
                mHelper.Clear();
                var verts = generator.Verts;
                // Each group of four vertices is one quad; a remainder of one to three is ignored.
                for (var v = 0; v + 3 < verts.Count; v += 4)
                {
                    mHelper.AddQuad(verts[v], verts[v + 1], verts[v + 2], verts[v + 3]);
                }

                mHelper.FillMesh(mMeshes[i], AdditionalCanvasShaderChannels.None);
                // The text was laid out in a rectangle at the origin, so its screen position comes
                // only from this translation.
                var model = Matrix4x4.CreateTranslation(label.Area.X, label.Area.Y, 0);
                device.DrawUIMesh(mMeshes[i], model, font.Texture, UIShaders.DefaultMaterial, null);
            }
        }
        finally
        {
            mLabels.Clear();
        }
    }

    private readonly record struct Label(Rect Area, string Text, Color Color, int FontSize, TextAnchor Alignment, Font? Font);
}
