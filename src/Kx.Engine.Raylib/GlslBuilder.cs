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

    /// <summary>Bones a skinned program takes: three vec4 rows (an affine matrix) each.</summary>
    public const int MaxSkinBones = 64;

    /// <summary>
    /// Skinned variants see the blended position and normal under the attribute names, so every
    /// pass's vertex stage (its own or the standard one) works unchanged on skinned meshes.
    /// </summary>
    public const string SkinPrelude = """
        layout(location = 6) in vec4 kxBoneIndices;
        layout(location = 7) in vec4 kxBoneWeights;
        uniform vec4 kxBones[192];
        uniform float kxSkinQuality;
        vec3 kxSkinnedPosition;
        vec3 kxSkinnedNormal;
        #define vertexPosition kxSkinnedPosition
        #define vertexNormal kxSkinnedNormal
        #define main kxPassMain

        """;

    public const string SkinMain = """

        #undef main
        #undef vertexPosition
        #undef vertexNormal
        void main()
        {
            vec4 w = kxBoneWeights * vec4(1.0, step(1.5, kxSkinQuality), step(2.5, kxSkinQuality), step(3.5, kxSkinQuality));
            float sum = w.x + w.y + w.z + w.w;
            w = sum > 0.0 ? w / sum : vec4(1.0, 0.0, 0.0, 0.0);
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 position = vec3(0.0);
            vec3 normal = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                int b = int(kxBoneIndices[i]) * 3;
                mat3 r = mat3(kxBones[b].xyz, kxBones[b + 1].xyz, kxBones[b + 2].xyz);
                position += vec3(dot(kxBones[b], p), dot(kxBones[b + 1], p), dot(kxBones[b + 2], p)) * w[i];
                normal += (vertexNormal * r) * w[i];
            }

            kxSkinnedPosition = position;
            kxSkinnedNormal = length(normal) > 0.0 ? normalize(normal) : vec3(0.0, 1.0, 0.0);
            kxPassMain();
        }

        """;

    public static (string Vertex, string Fragment) Build(Shader shader, ShaderPass pass, IReadOnlyList<string> keywords, bool skinned = false)
    {
        var defines = new StringBuilder();
        foreach (var keyword in keywords)
        {
            defines.Append("#define ").Append(keyword).Append(" 1\n");
        }

        var vertex = new StringBuilder("#version 330\n#define KX_VERTEX 1\n")
            .Append(defines).Append(VertexPrelude).Append(skinned ? SkinPrelude : string.Empty)
            .Append(SharedPrelude).Append(shader.CommonSource).Append('\n')
            .Append(pass.VertexSource ?? StandardVertex).Append(skinned ? SkinMain : string.Empty);
        var fragment = new StringBuilder("#version 330\n#define KX_FRAGMENT 1\n")
            .Append(defines).Append(FragmentPrelude).Append(SharedPrelude).Append(shader.CommonSource).Append('\n')
            .Append(pass.FragmentSource);
        return (vertex.ToString(), fragment.ToString());
    }
}
