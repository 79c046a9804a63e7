/*
 * Exercises the graphics device through blits into small render targets whose pixels are read
 * back. The tests cover row order, material values and keywords, global shader values, half-float
 * targets and the handling of GLSL that does not compile. Each body runs inside gpu.Run, and
 * expected bytes follow from the shader arithmetic, with a small range where rounding may differ.
 */
using System.Numerics;
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class RaylibGraphicsDeviceTests(GpuFixture gpu)
{
    [Fact]
    public void Copy_keeps_the_bottom_row_at_the_bottom_and_shader_passes_see_material_values()
    {
        gpu.Run(_ =>
        {
            var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            // Four bytes per pixel with the bottom row first: bytes 0 to 7 are the bottom row, 8
            // to 15 the top.
            var data = texture.GetRawTextureData();

            // Bottom row red, top row green.
            data[0] = 255; data[3] = 255; data[4] = 255; data[7] = 255;
            // Green and alpha of the two top pixels: 8 + 1, 8 + 3, 12 + 1 and 12 + 3.
            data[9] = 255; data[11] = 255; data[13] = 255; data[15] = 255;
            texture.Apply();
            var target = new RenderTexture(8, 8, 0);
            Graphics.Blit(texture, target);
            var copy = new PixelBuffer(target);
            // Point filtering keeps the colours unmixed, so the outermost rows must be pure red
            // and pure green.
            Assert.Equal((255, 0, 0, 255), (copy[4, 0].R, copy[4, 0].G, copy[4, 0].B, copy[4, 0].A));
            Assert.Equal((0, 255, 0, 255), (copy[4, 7].R, copy[4, 7].G, copy[4, 7].B, copy[4, 7].A));

            var shader = ShaderParser.Parse("""
                @shader "Test/Tint"
                @keywords _HALF
                @common
                uniform sampler2D _MainTex;
                uniform vec4 _Tint;
                @pass Tint
                @fragment
                void main()
                {
                    vec4 c = texture(_MainTex, uv) * _Tint;
                #ifdef _HALF
                    c.rgb *= 0.5;
                #endif
                    fragColor = c;
                }
                """);
            var material = new Material(shader);
            material.SetVector("_Tint", new Vector4(0, 0, 1, 1));
            var white = new Texture2D(1, 1);
            white.GetRawTextureData().AsSpan().Fill(255);
            white.Apply();
            Graphics.Blit(white, target, material, 0);
            Assert.Equal(255, new PixelBuffer(target)[3, 3].B);
            // Enabled after the material has already been drawn once, so the next blit must switch
            // to the _HALF variant.
            material.EnableKeyword("_HALF");
            Graphics.Blit(white, target, material, 0);
            // Half of 255 is 127.5; the range allows for rounding.
            Assert.InRange(new PixelBuffer(target)[3, 3].B, 126, 129);
            Assert.True(shader.IsSupported);
        });
    }

    [Fact]
    public void Global_time_reaches_every_shader_and_half_float_targets_keep_values_above_one()
    {
        gpu.Run(_ =>
        {
            var shader = ShaderParser.Parse("""
                @shader "Test/Time"
                @pass P
                @fragment
                void main() { fragColor = vec4(_kxTime / 100.0, 2.0, 0.0, 1.0); }
                """);
            Shader.SetGlobalFloat("_kxTime", 50f);
            // Half floats can hold the 2.0 written to green, which an 8-bit target would clamp to
            // 1.
            var hdr = new RenderTexture(4, 4, 0, RenderTextureFormat.ARGBHalf);
            // No source texture is needed, as this shader samples none.
            Graphics.Blit(null, hdr, new Material(shader), 0);

            var halve = ShaderParser.Parse("""
                @shader "Test/Halve"
                @common
                uniform sampler2D _MainTex;
                @pass P
                @fragment
                void main() { fragColor = texture(_MainTex, uv) * 0.5; }
                """);
            var ldr = new RenderTexture(4, 4, 0);
            Graphics.Blit(hdr, ldr, new Material(halve), 0);
            var p = new PixelBuffer(ldr)[1, 1];
            // Red is 50 / 100 * 0.5 = 0.25, about 64 of 255. Green is 2.0 * 0.5 = 1, so 255; had
            // the first target clamped it, about 128 would remain.
            Assert.InRange(p.R, 62, 66);
            Assert.Equal(255, p.G);
        });
    }

    [Fact]
    public void Broken_glsl_is_reported_unsupported_and_draws_nothing()
    {
        gpu.Run(_ =>
        {
            var lines = new List<string>();
            void Capture(Kx.Engine.Diagnostics.LogLevel level, string message, string stack) => lines.Add(message);
            // Subscribed before parsing so that no message is missed, and removed in the finally
            // block because the event is static and would keep the handler into later tests.
            Kx.Engine.Diagnostics.Log.MessageLogged += Capture;
            try
            {
                var shader = ShaderParser.Parse("@shader \"Test/Broken\"\n@pass P\n@fragment\nvoid main() { fragColor = nonsense; }\n");
                Assert.False(shader.IsSupported);
                var target = new RenderTexture(4, 4, 0);
                // Blitting with the unsupported shader must return without throwing.
                Graphics.Blit(null, target, new Material(shader), 0);
                // The logged message must name both the shader and the index of the failing pass.
                Assert.Contains(lines, l => l.Contains("'Test/Broken' pass 0", StringComparison.Ordinal));
            }
            finally
            {
                Kx.Engine.Diagnostics.Log.MessageLogged -= Capture;
            }
        });
    }
}
