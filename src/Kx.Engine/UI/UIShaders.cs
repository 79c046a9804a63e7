/*
 * Builds the shared UI resources on first access and returns the same instances afterwards. Asking
 * for the material also creates the shader, as its factory reads the shader's lazy value.
 */
using Kx.Engine.Rendering;

namespace Kx.Engine.UI;

/// <summary>The built-in UI shader ("UI/Default": texture times vertex colour, blended) and a white texture for untextured graphics.</summary>
public static class UIShaders
{
    public const string DefaultShaderName = "UI/Default";

    private static readonly Lazy<Shader> sDefaultShader = new(() =>
    {
        // Depth testing always passes and depth is not written, so overlapping graphics layer
        // purely by the order they are drawn.
        var shader = ShaderParser.Parse("""
            @shader "UI/Default"
            @queue 3000
            @common
            uniform sampler2D _MainTex;
            @pass Default
            @blend srcalpha oneminussrcalpha
            @ztest always
            @zwrite off
            @cull off
            @fragment
            void main() { fragColor = texture(_MainTex, uv) * vcolor; }
            """);
        ShaderLibrary.Register(shader);
        return shader;
    });

    /// <summary>
    /// One instance serves every caller, so changing a property on it affects everything drawn with
    /// it.
    /// </summary>
    private static readonly Lazy<Material> sDefaultMaterial = new(() => new Material(sDefaultShader.Value) { Name = "Default UI Material" });

    private static readonly Lazy<Texture2D> sWhite = new(() =>
    {
        var texture = new Texture2D(1, 1) { Name = "UI white" };
        // White leaves the shader's product equal to the vertex colour.
        texture.GetRawTextureData().AsSpan().Fill(255);
        return texture;
    });

    public static Shader DefaultShader => sDefaultShader.Value;

    public static Material DefaultMaterial => sDefaultMaterial.Value;

    /// <summary>Uploaded lazily by the device on first use.</summary>
    public static Texture2D WhiteTexture => sWhite.Value;
}
