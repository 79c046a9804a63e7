namespace Kx.Engine.Rendering;

/// <summary>Fixed-function state of one shader pass.</summary>
public readonly record struct RenderState(
    bool Blend,
    BlendFactor SourceFactor,
    BlendFactor DestinationFactor,
    CompareFunction ZTest,
    bool ZWrite,
    CullMode Cull)
{
    /// <summary>Opaque geometry: no blending, depth tested and written, back faces culled.</summary>
    public static RenderState Opaque => new(false, BlendFactor.One, BlendFactor.Zero, CompareFunction.LessEqual, true, CullMode.Back);

    /// <summary>Full-screen passes: no blending, no depth, nothing culled.</summary>
    public static RenderState Blit => new(false, BlendFactor.One, BlendFactor.Zero, CompareFunction.Always, false, CullMode.Off);
}
