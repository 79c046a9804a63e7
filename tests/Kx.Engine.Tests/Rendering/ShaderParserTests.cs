using System.Numerics;
using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public class ShaderParserTests
{
    [Fact]
    public void Parses_name_queue_keywords_properties_and_pass_state()
    {
        var shader = ShaderParser.Parse("""
            // a comment before anything
            @shader "Hidden/Test Shader"
            @queue 3000
            @keywords _A _B
            @property _MainTex texture black
            @property _Tint color 1 0.5 0.25 1
            @property _Data vector 1 2 3 4
            @common
            uniform vec4 _Data;
            @pass Add
            @blend one one
            @ztest lessequal
            @zwrite on
            @cull back
            @vertex
            void main() { gl_Position = vec4(vertexPosition, 1.0); }
            @fragment
            void main() { fragColor = _Data; }
            """);

        Assert.Equal("Hidden/Test Shader", shader.Name);
        Assert.Equal(3000, shader.RenderQueue);
        Assert.Equal(["_A", "_B"], shader.Keywords);
        // Properties keep the order of their declaration, so index 1 is _Tint and index 0 is
        // _MainTex, whose default is a texture name instead of numbers.
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), shader.Properties[1].Default);
        Assert.Equal("black", shader.Properties[0].DefaultTexture);
        Assert.Contains("uniform vec4 _Data;", shader.CommonSource, StringComparison.Ordinal);
        var pass = Assert.Single(shader.Passes);
        Assert.Equal(new RenderState(true, BlendFactor.One, BlendFactor.One, CompareFunction.LessEqual, true, CullMode.Back), pass.State);
        Assert.Contains("gl_Position", pass.VertexSource, StringComparison.Ordinal);
        Assert.Contains("fragColor = _Data", pass.FragmentSource, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("@pass P\n@fragment\nvoid main(){}", "missing @shader name")]
    [InlineData("@shader S", "has no @pass")]
    [InlineData("@shader S\n@pass P\n@vertex\nvoid main(){}", "has no @fragment")]
    [InlineData("@shader S\n@pass P\n@blend sideways up\n@fragment\nx", "'sideways' is not one of")]
    [InlineData("@shader S\nvoid main(){}", ":2: GLSL outside")]
    [InlineData("@shader S\n@zwrite on", "@zwrite outside a @pass")]
    [InlineData("@shader S\n@property _X float abc", "'abc' is not a number")]
    public void Malformed_shaders_fail_with_file_line_and_reason(string text, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => ShaderParser.Parse(text, "Assets/Game/Shaders/s.shader"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The path given to Parse must open the message, followed by a colon, so that the author
        // can find the file.
        Assert.StartsWith("Assets/Game/Shaders/s.shader:", error.Message, StringComparison.Ordinal);
    }
}
