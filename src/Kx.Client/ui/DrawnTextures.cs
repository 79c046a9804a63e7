using Kx.Engine.Rendering;

namespace Kx.UI;

/// <summary>What the finger-drawing widgets do with the texture a line camera draws into and the picture cut from it.</summary>
internal static class DrawnTextures
{
    /// <summary>Returns <paramref name="texture"/> to the pool, first taking it from <paramref name="camera"/> if it still draws into it.</summary>
    public static void Release(Camera? camera, ref RenderTexture? texture)
    {
        if (texture == null)
        {
            return;
        }

        if (camera != null && ReferenceEquals(camera.TargetTexture, texture))
        {
            camera.TargetTexture = null;
        }

        RenderTexture.ReleaseTemporary(texture);
        texture = null;
    }

    /// <summary>Gives <paramref name="renderer"/> its own copies of its materials showing <paramref name="picture"/>: the shared ones serve other models too.</summary>
    public static void ShowOnOwnMaterials(Renderer renderer, Texture picture)
    {
        var materials = renderer.SharedMaterials;
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(materials[i]) { MainTexture = picture };
        }

        renderer.SharedMaterials = materials;
    }
}
