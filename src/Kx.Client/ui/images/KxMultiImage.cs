/*
 * Merges textures by drawing each as a full-target quad into a temporary render target, then
 * copies the pixels back into a sprite that no longer depends on that target. The script overload
 * turns the Lua list into a C# one and passes it on. The target and the materials last for one
 * call and are let go in the finally block, while the quad mesh is kept in a static field for
 * later calls.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A game image that composes same-sized textures into one sprite on the GPU: each texture is
/// drawn in order over a cleared target through "Pomu/UI/RTMergeNew", then read back.
/// </summary>
[LuaCallable]
public sealed class KxMultiImage : KxImage
{
    public const string MergeShaderName = "Pomu/UI/RTMergeNew";

    private static readonly int MainTexId = ShaderProperty.ToId("_MainTex");
    private static Mesh? s_FullscreenMesh;

    /// <summary>The shared quad covering clip space, built on first use.</summary>
    [LuaHidden]
    public static Mesh fullscreenMesh => s_FullscreenMesh ??= BuildFullscreenMesh();

    /// <summary>A new sprite of the textures in <paramref name="subTexture2Ds"/> (a list), or nil for an empty list.</summary>
    public static Sprite? GenSprite(ScriptTable subTexture2Ds)
    {
        var list = new List<Texture2D>();
        for (var i = 1; i <= subTexture2Ds.Length; i++)
        {
            // Entries that are not textures are dropped here, so the first valid texture becomes
            // the one that sets the result's size.
            if (subTexture2Ds[i] is Texture2D t)
            {
                list.Add(t);
            }
        }

        return GenSprite(list);
    }

    [LuaHidden]
    public static Sprite? GenSprite(IReadOnlyList<Texture2D?> subTexture2Ds)
    {
        // The first texture fixes the width and height of the result; the later ones are stretched
        // over the same area, since the quad covers the whole target.
        if (subTexture2Ds.Count == 0 || subTexture2Ds[0] is not { } first)
        {
            return null;
        }

        var shader = ShaderLibrary.Find(MergeShaderName);
        if (shader is null)
        {
            Kx.Engine.Diagnostics.Log.Error("Shader not found: " + MergeShaderName);
            return null;
        }

        int width = first.Width, height = first.Height;
        // Remembered before the target changes, so that the finally block can put it back.
        var previous = RenderTexture.Active;
        var target = RenderTexture.GetTemporary(width, height, 32, RenderTextureFormat.ARGB32);
        target.Create();
        var materials = new List<Material>();
        try
        {
            var commands = new CommandBuffer { Name = "KxMultiImage" };
            foreach (var texture in subTexture2Ds)
            {
                // The draws are only recorded in this loop and run later by ExecuteCommandBuffer,
                // so each texture needs a material of its own to hold it until then.
                var material = new Material(shader);
                material.SetTexture(MainTexId, texture);
                materials.Add(material);
                commands.DrawMesh(fullscreenMesh, Matrix4x4.Identity, material);
            }

            Graphics.SetRenderTarget(target);
            Graphics.Clear(true, true, Color.Clear);
            // With identity matrices the quad's corners at -1 and 1 are already clip-space
            // positions and fill the target whatever its size.
            Graphics.Device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
            Graphics.ExecuteCommandBuffer(commands);
            var pixels = new PixelBuffer(target);
            var rows = new byte[pixels.Data.Length];
            // Four bytes per pixel: a width of 100 gives 400-byte rows, and with a height of 4,
            // row 0 lands at byte 1200 and row 3 at byte 0.
            var stride = width * 4;
            for (var row = 0; row < height; row++)
            {
                // Read back bottom row first; texture data runs from the top.
                Array.Copy(pixels.Data, row * stride, rows, (height - 1 - row) * stride, stride);
            }

            var data = new TextureData("KxMultiImage", width, height, rows);
            return new Sprite(data.Name, data, new Vector4(0, 0, width, height), new Vector2(0.5f, 0.5f), Vector4.Zero);
        }
        finally
        {
            // Runs on failure too. The earlier target is restored first, so the temporary one is
            // not still active when it is released.
            Graphics.SetRenderTarget(previous);
            RenderTexture.ReleaseTemporary(target);
            foreach (var material in materials)
            {
                material.Destroy();
            }
        }
    }

    private static Mesh BuildFullscreenMesh()
    {
        var mesh = new Mesh("Fullscreen Quad")
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, -1, 0), new(1, 1, 0)],
            Colors32 = [Color32.White, Color32.White, Color32.White, Color32.White],
        };
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 0), new(1, 1)]);
        // Two triangles sharing the diagonal between vertices 1 and 2, both wound the same way.
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        return mesh;
    }
}
