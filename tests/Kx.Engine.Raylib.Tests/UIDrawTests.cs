/*
 * Checks that the extra UI vertex channels travel from UIVertex through VertexHelper and UIMesh to
 * the shader, and that a clip rectangle limits drawing. The shader turns channel values into
 * colours. One quad is drawn twice, the second time with the SECOND keyword on and clipped to the
 * left half, and single pixels are read back.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.UI;

namespace Kx.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class UIDrawTests(GpuFixture gpu)
{
    /// <summary>
    /// One colour has room for three probed values, so SECOND switches from the texture coordinates
    /// to the normal and tangent. The shared block declares probe as an output for the vertex stage
    /// and as an input otherwise.
    /// </summary>
    private const string ChannelShader = """
        @shader "Test/UIChannels"
        @keywords SECOND
        @common
        #ifdef KX_VERTEX
        out vec4 probe;
        #else
        in vec4 probe;
        #endif
        @pass P
        @ztest always
        @zwrite off
        @cull off
        @vertex
        void main()
        {
        #ifdef SECOND
            probe = vec4(vertexNormal.z, vertexTangent.z, vertexTangent.w, 1.0);
        #else
            probe = vec4(vertexTexCoord2.x, vertexTexCoord3.x, vertexTexCoord4.y, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        @fragment
        void main() { fragColor = probe; }
        """;

    [Fact]
    public void Every_UI_vertex_channel_reaches_the_shader_and_a_clip_rectangle_limits_the_pixels()
    {
        gpu.Run(window =>
        {
            var device = window.Device;
            var material = new Material(ShaderParser.Parse(ChannelShader));
            // The components the shader reads are 1, 0.5 and 1 in both variants, so both draws
            // should give (255, 128, 255).
            var vertex = new UIVertex(Vector3.Zero, Color32.White, Vector2.Zero)
            {
                Uv1 = new Vector2(1, 0),
                Uv2 = new Vector2(0.5f, 0),
                Uv3 = new Vector2(0, 1),
                Normal = new Vector3(0, 0, 1),
                Tangent = new Vector4(0, 0, 0.5f, 1),
            };
            var vh = new VertexHelper();
            vh.AddQuad(At(vertex, 0, 16), At(vertex, 16, 16), At(vertex, 16, 0), At(vertex, 0, 0));
            var mesh = new UIMesh();
            const AdditionalCanvasShaderChannels all = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2
                | AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;
            vh.FillMesh(mesh, all);
            var target = new RenderTexture(16, 16, 0);
            Graphics.SetRenderTarget(target);
            // One unit is one pixel with y pointing up, so quad corners, clip rectangle and
            // sampled pixels share the same numbers.
            device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(0, 16, 0, 16, -10, 10));

            Graphics.Clear(false, true, Color.Black);
            device.DrawUIMesh(mesh, Matrix4x4.Identity, UIShaders.WhiteTexture, material, null);
            var first = new PixelBuffer(target)[8, 8];
            material.EnableKeyword("SECOND");
            // Without this clear, the first, unclipped draw would still colour pixel (12, 8),
            // which must be black below.
            Graphics.Clear(false, true, Color.Black);
            device.DrawUIMesh(mesh, Matrix4x4.Identity, UIShaders.WhiteTexture, material, Rect.MinMaxRect(0, 0, 8, 16));
            var clipped = new PixelBuffer(target);
            Graphics.SetRenderTarget(null);

            Assert.Equal((255, 128, 255), (first.R, Round(first.G), first.B));
            var second = clipped[4, 8];
            Assert.Equal((255, 128, 255), (second.R, Round(second.G), second.B));
            Assert.Equal(0, clipped[12, 8].R);
            device.ReleaseUIMesh(mesh);
        });
    }

    /// <summary>
    /// Half intensity is 127.5 in eight bits, so 127 and 129 also count as 128; other values pass
    /// through.
    /// </summary>
    private static int Round(byte value) => Math.Abs(value - 128) <= 1 ? 128 : value;

    private static UIVertex At(UIVertex v, float x, float y)
    {
        // The quad needs four separate corners from one vertex, so this relies on UIVertex being a
        // value type.
        v.Position = new Vector3(x, y, 0);
        return v;
    }
}
