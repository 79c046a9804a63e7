using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>
/// Every GPU call of the engine goes through here. The desktop backend draws through it; the
/// recording device keeps a list of the calls so rendering logic is tested without a GPU.
/// </summary>
public interface IGraphicsDevice
{
    string Name { get; }

    bool SupportsHalfFloatRenderTextures { get; }

    /// <summary>Shader model level times ten (50 = compute-capable desktop class).</summary>
    int ShaderLevel { get; }

    bool SupportsComputeShaders { get; }

    /// <summary>Size of the screen (window back buffer) in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Creates or refreshes the device copy of a texture; data rows are bottom row first.</summary>
    void UploadTexture(Texture2D texture, ReadOnlySpan<byte> data, bool mipmaps);

    void CreateRenderTexture(RenderTexture texture);

    void ReleaseTexture(Texture texture);

    /// <summary>Frees the device copy of a mesh.</summary>
    void ReleaseMesh(Mesh mesh);

    bool IsShaderSupported(Shader shader);

    /// <summary>Where clears and draws go; null is the screen.</summary>
    void SetRenderTarget(RenderTexture? target);

    void Clear(bool clearDepth, bool clearColor, Vector4 color);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole <paramref name="destination"/> (null: the
    /// screen) through one pass of <paramref name="material"/>, or copies it when the material is null.
    /// </summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Sets the camera matrices that following mesh and quad draws use.</summary>
    void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection);

    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, int pass, MaterialPropertyBlock? properties);

    /// <summary>Most bones <see cref="DrawSkinnedMesh"/> takes; 0 when the device leaves skinning to the CPU.</summary>
    int MaxSkinBones => 0;

    /// <summary>
    /// Draws a mesh deformed on the device: vertex positions and normals are blended from
    /// <paramref name="skin"/> (per bind pose: the bind pose times the bone's world matrix) by
    /// the mesh's bone weights, at most <paramref name="quality"/> per vertex; the result is in world space.
    /// </summary>
    void DrawSkinnedMesh(Mesh mesh, int subMesh, ReadOnlySpan<Matrix4x4> skin, int quality, Material material, int pass,
        MaterialPropertyBlock? properties) =>
        throw new NotSupportedException($"{Name} does not skin meshes");

    /// <summary>Draws textured quads, four vertices each (TL, TR, BR, BL), in world space.</summary>
    void DrawQuads(Texture texture, Material? material, ReadOnlySpan<SpriteVertex> vertices);

    /// <summary>
    /// Draws one-pixel lines in world space through one pass of <paramref name="material"/>, its
    /// main texture white: each pair of vertices is one segment, coloured by its vertices.
    /// </summary>
    void DrawLines(Material material, int pass, ReadOnlySpan<SpriteVertex> vertices);

    /// <summary>Reads the target's pixels as RGBA bytes, bottom row first.</summary>
    void ReadPixels(RenderTexture? source, Span<byte> rgba);

    void Present();

    void GlobalChanged(int id, ShaderValue value)
    {
    }

    void TemporaryTaken(RenderTexture texture)
    {
    }

    void TemporaryReleased(RenderTexture texture)
    {
    }
}
