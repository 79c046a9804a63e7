using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx;

/// <summary>
/// Writes one named value into a renderer's property block, reading the block back first so the
/// values other code set survive. The block is the caller's, kept and reused per renderer.
/// </summary>
internal static class ShaderValues
{
    public static void SetFloat(Renderer renderer, ref MaterialPropertyBlock? block, string name, float value)
    {
        block ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetFloat(name, value);
        renderer.SetPropertyBlock(block);
    }

    public static void SetColor(Renderer renderer, ref MaterialPropertyBlock? block, string name, Color value)
    {
        block ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetColor(name, value);
        renderer.SetPropertyBlock(block);
    }
}
