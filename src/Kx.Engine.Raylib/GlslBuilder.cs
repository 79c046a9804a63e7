using System.Text;
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib;

/// <summary>
/// Turns a content shader pass into complete GLSL 330 sources: the version line, keyword
/// defines, the standard attributes (UI meshes also fill uv2 and uv3 as vertexTexCoord3 and
/// vertexTexCoord4, for shaders with their own vertex stage), varyings and built-in uniforms, the shader's common block
/// and the pass's stage bodies (or the standard vertex stage).
/// </summary>
internal static class GlslBuilder
{
    public const string VertexPrelude = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        layout(location = 10) in vec2 vertexTexCoord3;
        layout(location = 11) in vec2 vertexTexCoord4;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 uv;
        out vec2 uv2;
        out vec4 vcolor;
        out vec3 wnormal;
        out vec3 wpos;

        """;

    public const string FragmentPrelude = """
        in vec2 uv;
        in vec2 uv2;
        in vec4 vcolor;
        in vec3 wnormal;
        in vec3 wpos;
        out vec4 fragColor;

        """;

    public const string SharedPrelude = """
        uniform float _kxTime;

        """;

    public const string StandardVertex = """
        void main()
        {
            uv = vertexTexCoord;
            uv2 = vertexTexCoord2;
            vcolor = vertexColor;
            wnormal = normalize(mat3(matModel) * vertexNormal);
            wpos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }

        """;

    public static (string Vertex, string Fragment) Build(Shader shader, ShaderPass pass, IReadOnlyList<string> keywords)
    {
        var defines = new StringBuilder();
        foreach (var keyword in keywords)
        {
            defines.Append("#define ").Append(keyword).Append(" 1\n");
        }

        var vertex = new StringBuilder("#version 330\n#define KX_VERTEX 1\n")
            .Append(defines).Append(VertexPrelude).Append(SharedPrelude).Append(shader.CommonSource).Append('\n')
            .Append(pass.VertexSource ?? StandardVertex);
        var fragment = new StringBuilder("#version 330\n#define KX_FRAGMENT 1\n")
            .Append(defines).Append(FragmentPrelude).Append(SharedPrelude).Append(shader.CommonSource).Append('\n')
            .Append(pass.FragmentSource);
        return (vertex.ToString(), fragment.ToString());
    }
}
