namespace Kx.Engine.Rendering;

/// <summary>
/// The built-in particle shaders, texture times vertex colour, depth tested but not written:
/// "Kx/Particles/Additive" adds light, "Kx/Particles/Alpha Blended" blends over what is behind.
/// Findable by name once an engine has started.
/// </summary>
public static class ParticleShaders
{
    public const string AdditiveName = "Kx/Particles/Additive";

    public const string AlphaBlendedName = "Kx/Particles/Alpha Blended";

    private static readonly Lazy<Shader> sAdditive = new(() => Make(AdditiveName, "srcalpha one"));

    private static readonly Lazy<Shader> sAlphaBlended = new(() => Make(AlphaBlendedName, "srcalpha oneminussrcalpha"));

    public static Shader Additive => sAdditive.Value;

    public static Shader AlphaBlended => sAlphaBlended.Value;

    private static Shader Make(string name, string blend)
    {
        var shader = ShaderParser.Parse($$"""
            @shader "{{name}}"
            @queue 3000
            @common
            uniform sampler2D _MainTex;
            @pass Particle
            @blend {{blend}}
            @ztest lessequal
            @zwrite off
            @cull off
            @fragment
            void main() { fragColor = texture(_MainTex, uv) * vcolor; }
            """);
        ShaderLibrary.Register(shader);
        return shader;
    }
}
