/*
 * Checks blits, materials, global shader values and command buffers without an engine. Creating a
 * HeadlessGraphics makes its context the one that the static Graphics and Shader calls use, so it
 * has to come before them and stay alive until the recorded calls have been read. Most tests
 * compare those recorded calls as text.
 */
using System.Numerics;
using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public class GraphicsTests
{
    /// <summary>
    /// Pass numbers follow the order in the text, so First is 0 and Second is 1. The _Strength
    /// default of 0.5 is what the material test reads back.
    /// </summary>
    private static Shader TwoPassShader() => ShaderParser.Parse("""
        @shader "Test/TwoPass"
        @property _Strength float 0.5
        @pass First
        @fragment
        void main() { fragColor = vec4(1.0); }
        @pass Second
        @blend one one
        @fragment
        void main() { fragColor = vec4(0.5); }
        """);

    [Fact]
    public void Blit_with_pass_minus_one_runs_every_pass_with_the_source_as_main_texture()
    {
        using var g = new HeadlessGraphics();
        var source = new RenderTexture(16, 16, 0) { Name = "src" };
        var destination = new RenderTexture(16, 16, 0) { Name = "dst" };
        var material = new Material(TwoPassShader());

        // No pass is given, so both passes run, in order, from the same source.
        Graphics.Blit(source, destination, material);

        Assert.Equal(["blit src -> dst Test/TwoPass pass 0", "blit src -> dst Test/TwoPass pass 1"], g.Device.Lines());
        Assert.Equal("src", g.Device.Calls[0].Values["_MainTex"]);
        // The first two numbers are one divided by the size, 1 / 16 = 0.0625, followed by the
        // width and height.
        Assert.Equal("(0.0625, 0.0625, 16, 16)", g.Device.Calls[0].Values["_MainTex_TexelSize"]);
        // The blit leaves its destination as the active target.
        Assert.Same(destination, RenderTexture.Active);
    }

    [Fact]
    public void Material_falls_back_to_shader_defaults_and_keeps_keywords_when_copied()
    {
        var material = new Material(TwoPassShader());
        Assert.Equal(0.5f, material.GetFloat("_Strength"));
        Assert.True(material.HasProperty("_Strength"));
        Assert.False(material.HasProperty("_Other"));

        material.SetFloat("_Strength", 2);
        material.EnableKeyword("_FAST");
        // The copy takes the values as they are now: the later change to 3 must not reach it, and
        // it keeps 2.
        var copy = new Material(material);
        material.SetFloat("_Strength", 3);

        Assert.Equal(2f, copy.GetFloat("_Strength"));
        Assert.True(copy.IsKeywordEnabled("_FAST"));
    }

    [Fact]
    public void Global_values_belong_to_the_context_and_are_seen_by_the_device()
    {
        using (var g = new HeadlessGraphics())
        {
            Shader.SetGlobalFloat("_kxTime", 12.5f);
            Assert.Equal(12.5f, Shader.GetGlobalFloat("_kxTime"));
            Assert.Equal(["global _kxTime = 12.5"], g.Device.Lines(RenderCallKind.SetGlobal));
        }

        // The first context is already disposed here. A value kept in static state shared between
        // contexts would still read 12.5 instead of 0.
        using (new HeadlessGraphics())
        {
            Assert.Equal(0f, Shader.GetGlobalFloat("_kxTime"));
        }
    }

    [Fact]
    public void Command_buffer_resolves_temporaries_by_id_and_returns_them_to_the_pool()
    {
        using var g = new HeadlessGraphics();
        var source = new RenderTexture(32, 32, 0) { Name = "src" };
        var material = new Material(TwoPassShader());
        var tmp = Shader.PropertyToID("_Tmp");
        var buffer = new CommandBuffer();
        buffer.GetTemporaryRT(tmp, 16, 16);
        // The command refers to the temporary by its property id; running the buffer turns that
        // into the texture taken for it, T1. Pass 1 is named, so the first pass must not appear.
        buffer.Blit(source, RenderTarget.Temporary(tmp), material, 1);
        buffer.SetRenderTarget(RenderTarget.Screen);
        buffer.ClearRenderTarget(false, true, new Vector4(0, 0, 0, 1));
        // Without a material the device records a plain copy rather than a blit with a pass.
        buffer.Blit(RenderTarget.Temporary(tmp), RenderTarget.Screen);
        buffer.ReleaseTemporaryRT(tmp);

        Graphics.ExecuteCommandBuffer(buffer);

        Assert.Equal(
            ["take T1 16x16 Default", "blit src -> T1 Test/TwoPass pass 1", "target screen", "clear color (0, 0, 0, 1)", "copy T1 -> screen", "release T1"],
            g.Device.Lines());
        // Zero shows that the release really gave the texture back, beyond the call being
        // recorded.
        Assert.Equal(0, g.Context.Temporaries.TakenCount);
    }
}
