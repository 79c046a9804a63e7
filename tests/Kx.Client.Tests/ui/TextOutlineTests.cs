/*
 * Runs KxTextOutline on Text components under the fixture's canvas and reads the meshes left after
 * Engine.Tick. Several tests put a text without the outline at the same centre, with the same
 * content and size, so that any difference between the two meshes comes from the outline. A new
 * material reshapes the mesh at the next tick by itself, while a new width waits until the text's
 * vertices are marked dirty.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class TextOutlineTests : UiFixture
{
    /// <summary>
    /// The channels that carry the outline data in Uv1 to Uv3, the tangent and the normal. Used as
    /// a mask, so other channels the canvas may request do not affect the check.
    /// </summary>
    private const AdditionalCanvasShaderChannels OutlineChannels = AdditionalCanvasShaderChannels.TexCoord1
        | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
        | AdditionalCanvasShaderChannels.Tangent | AdditionalCanvasShaderChannels.Normal;

    private static Shader OutlineShader
    {
        get
        {
            // Read for its side effect ahead of the lookup by name; the value itself is discarded.
            _ = RenderingFixture.ShaderFolder;
            return ShaderLibrary.Find(KxTextOutline.s_ShaderName)!;
        }
    }

    /// <summary>
    /// Gives the label a material of its own, so a value set on one label's material does not show
    /// up on its twin. The content "Ab" makes two glyph quads, which the vertex counts below depend
    /// on.
    /// </summary>
    private Text Label(string name, Vector2 centre, Shader? shader = null)
    {
        var text = Add<Text>(name, centre, new Vector2(200, 40));
        text.FontSize = 20;
        text.Content = "Ab";
        text.Material = new Material(shader ?? OutlineShader);
        return text;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Glyph_quads_grow_only_when_the_text_is_drawn_with_the_outline_shader(bool outlineShader)
    {
        // Any other shader samples the grown border from the neighbouring atlas glyphs.
        var plain = Label("plain", new Vector2(300, 300), UIShaders.DefaultShader);
        var text = Label("outlined", new Vector2(300, 300), outlineShader ? OutlineShader : UIShaders.DefaultShader);
        var outline = text.SceneObject.AddComponent<KxTextOutline>();
        outline.OutlineColor = Color.Black;
        outline.OutlineWidth = 2;
        Engine.Tick();

        // The leftmost vertex is enough to detect growth, since both labels share a centre and
        // content.
        float Left(Text t) => t.Mesh.Vertices.ToArray().Min(v => v.Position.X);
        Assert.Equal(Left(plain) - (outlineShader ? 2 : 0), Left(text), 3);
        if (!outlineShader)
        {
            // Compares whole vertices, so a stray value in a spare channel or a changed vertex
            // count fails too.
            Assert.Equal(plain.Mesh.Vertices.ToArray(), text.Mesh.Vertices.ToArray());
        }
    }

    [Fact]
    public void A_material_set_on_a_built_outlined_text_reshapes_its_quads_at_the_next_pass()
    {
        // Scripts may set the outline material after the text was drawn once.
        var plain = Label("plain", new Vector2(300, 300), UIShaders.DefaultShader);
        var text = Label("outlined", new Vector2(300, 300), UIShaders.DefaultShader);
        var outline = text.SceneObject.AddComponent<KxTextOutline>();
        outline.OutlineWidth = 2;
        // Builds the mesh once with the default shader, so that the swap below acts on a finished
        // mesh.
        Engine.Tick();
        float Left(Text t) => t.Mesh.Vertices.ToArray().Min(v => v.Position.X);
        Assert.Equal(Left(plain), Left(text), 3);

        // No SetVerticesDirty here: assigning the material has to be enough to trigger the
        // rebuild.
        text.Material = new Material(OutlineShader);
        Engine.Tick();
        Assert.Equal(Left(plain) - 2, Left(text), 3);

        text.Material = new Material(UIShaders.DefaultShader);
        Engine.Tick();
        // Going back must restore the plain mesh in full, with no growth or channel data left
        // over.
        Assert.Equal(plain.Mesh.Vertices.ToArray(), text.Mesh.Vertices.ToArray());
    }

    [Fact]
    public void An_outlined_text_keeps_its_vertex_count_and_each_glyph_grows_by_the_width_with_its_channels()
    {
        var plain = Label("plain", new Vector2(300, 300));
        var text = Label("outlined", new Vector2(300, 300));
        var outline = text.SceneObject.AddComponent<KxTextOutline>();
        outline.OutlineColor = new Color(1f, 0.5f, 0.25f, 1f);
        outline.OutlineWidth = 3;
        Engine.Tick();

        Assert.Equal(OutlineChannels, Canvas.AdditionalShaderChannels & OutlineChannels);
        var before = plain.Mesh;
        var after = text.Mesh;
        // Two glyphs of six vertices. The plain mesh stores four per glyph, which is why the
        // slices below step by 4 in one and by 6 in the other.
        Assert.Equal(12, after.VertexCount);

        // Glyph by glyph (six triangle-list vertices each): the same corners pushed out by 3.
        for (var glyph = 0; glyph < 2; glyph++)
        {
            var quad = before.Vertices.Slice(glyph * 4, 4).ToArray();
            float x0 = quad.Min(v => v.Position.X), x1 = quad.Max(v => v.Position.X);
            float y0 = quad.Min(v => v.Position.Y), y1 = quad.Max(v => v.Position.Y);
            var grown = after.Vertices.Slice(glyph * 6, 6).ToArray();
            Assert.Equal(x0 - 3, grown.Min(v => v.Position.X), 3);
            Assert.Equal(x1 + 3, grown.Max(v => v.Position.X), 3);
            Assert.Equal(y0 - 3, grown.Min(v => v.Position.Y), 3);
            Assert.Equal(y1 + 3, grown.Max(v => v.Position.Y), 3);
            Assert.All(grown, v =>
            {
                // The UV bounds are those of the plain quad, so they still describe the glyph's
                // own area of the atlas after the quad has grown.
                Assert.Equal(quad.Min(q => q.Uv0.X), v.Uv1.X, 5);
                Assert.Equal(quad.Max(q => q.Uv0.Y), v.Uv2.Y, 5);
                Assert.Equal(new Vector2(1f, 0.5f), v.Uv3);
                Assert.Equal(new Vector4(0, 0, 0.25f, 1f), v.Tangent);
                Assert.Equal(new Vector3(0, 0, 3), v.Normal);
            });
        }

        var atlas = text.MainTexture;
        // Holds one texel's size followed by the atlas size; a 256-wide atlas would give 1/256 in
        // X and 256 in Z.
        Assert.Equal(new Vector4(1f / atlas.Width, 1f / atlas.Height, atlas.Width, atlas.Height), text.Material.GetVector("_MainTex_TexelSize1"));
    }

    [Fact]
    public void A_grown_font_atlas_puts_its_new_size_on_the_material()
    {
        var text = Label("outlined", new Vector2(300, 300));
        text.Font = Font.LoadSystemDefault();
        text.SceneObject.AddComponent<KxTextOutline>();
        Engine.Tick();
        var before = text.MainTexture.Width;

        text.FontSize = 48;
        // 120 different characters at size 48 need about 120 x 48 x 48 = 276,480 pixels of atlas,
        // to force it to grow.
        text.Content = new string(Enumerable.Range(0x4E00, 120).Select(c => (char)c).ToArray());
        Engine.Tick();

        var atlas = text.MainTexture;
        // Without real growth the check below would pass on the old size and prove nothing.
        Assert.True(atlas.Width > before, $"atlas {atlas.Width}");
        Assert.Equal(new Vector4(1f / atlas.Width, 1f / atlas.Height, atlas.Width, atlas.Height), text.Material.GetVector("_MainTex_TexelSize1"));
    }

    [Fact]
    public void Settings_take_effect_at_the_next_rebuild_and_a_text_made_outside_a_canvas_requests_no_channels()
    {
        var text = Label("outlined", new Vector2(300, 300));
        var outline = text.SceneObject.AddComponent<KxTextOutline>();
        Engine.Tick();
        var width0 = text.Mesh.Vertices[0].Position.X;

        outline.OutlineWidth = 2;
        Engine.Tick();
        // Setting the width does not mark the mesh dirty, so this tick leaves the vertices as they
        // were.
        Assert.Equal(width0, text.Mesh.Vertices[0].Position.X);
        text.SetVerticesDirty();
        Engine.Tick();
        Assert.Equal(width0 - 2, text.Mesh.Vertices[0].Position.X, 3);

        // The text and its outline are added while their object has no parent, and the object
        // joins the canvas afterwards. Joining late must not switch on any channels.
        var loose = new SceneObject("loose", typeof(RectTransform), typeof(Canvas));
        var orphan = new SceneObject("orphan", typeof(RectTransform));
        orphan.AddComponent<Text>();
        orphan.AddComponent<KxTextOutline>();
        orphan.Transform.SetParent(loose.Transform, false);
        Assert.Equal(AdditionalCanvasShaderChannels.None, loose.GetComponent<Canvas>()!.AdditionalShaderChannels);
    }
}
