using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>
/// On a dressed character while its part images are block compressed on a worker: the first
/// frame after the worker is done puts atlases of the compressed parts in place of the plain
/// ones the character was dressed with, then removes itself. A failed encoding is logged and
/// the plain atlases stay; a character merged again meanwhile keeps its new merge.
/// </summary>
internal sealed class CompressedAtlases : Behaviour
{
    private Task<byte[][]>? mEncoding;
    private (string Name, int Width, int Height)[] mImages = [];
    private Material? mMaterial;

    /// <summary>Waits for <paramref name="encoding"/> of <paramref name="images"/>, to replace the plain atlases of <paramref name="material"/>.</summary>
    public void Start(Task<byte[][]> encoding, (string Name, int Width, int Height)[] images, Material material)
    {
        mEncoding = encoding;
        mImages = images;
        mMaterial = material;
    }

    protected override void Update()
    {
        if (mEncoding is not { IsCompleted: true } encoding)
        {
            return;
        }

        mEncoding = null;
        if (GetComponent<SkinnedMeshRenderer>()?.SharedMaterial != mMaterial)
        {
            // Merged again (or undone) since: those atlases are not the ones to replace.
        }
        else if (encoding.IsCompletedSuccessfully)
        {
            Swap(encoding.Result);
        }
        else
        {
            Log.Error($"character {SceneObject.Name}: its parts could not be compressed, it keeps plain atlases: {encoding.Exception?.GetBaseException().Message}");
        }

        Destroy(this);
    }

    private void Swap(byte[][] blocks)
    {
        var textures = new Texture2D[blocks.Length];
        for (var i = 0; i < blocks.Length; i++)
        {
            var (name, width, height) = mImages[i];
            textures[i] = new Texture2D(width, height, TextureFormat.DXT5) { Name = name };
            textures[i].LoadRawTextureData(blocks[i]);
        }

        if (FBXCombineManager.ReplaceAtlases(SceneObject, textures) && GetComponent<FBXCombine>() is { } combine)
        {
            textures.CopyTo(combine.m_Texture2DArray, 0);
        }
    }
}
