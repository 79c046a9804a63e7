/*
 * Dresses the sample character from its model and image files and follows its atlases from plain
 * RGBA32 to DXT5. Dress loads the parts and merges them at once; the CompressedAtlases component
 * on the result marks compression that is still pending. WaitForCompression ticks the engine until
 * that component is gone, after which the tests compare the material with what they noted before.
 */
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Rendering.Models;

namespace Kx.Client.Tests.rendering.combine;

/// <summary>The content project's sample character, dressed from its files.</summary>
public sealed class CharacterDresserTests : IDisposable
{
    private static readonly string[] Parts = ["Hero_Body", "Hero_Head", "Hero_Weapon"];
    private static readonly string[] Atlases = [FBXCombineManager.MAIN_TEX, FBXCombineManager.DARK_TEX, FBXCombineManager.LOCAL_TEX];

    private readonly RenderingFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    [Fact]
    public void A_character_is_dressed_at_once_with_plain_atlases_and_a_later_frame_puts_compressed_ones_in_their_place()
    {
        var hero = Dress();
        var material = hero.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        // Noted before the wait, because the swap takes these textures out of the material and
        // destroys them.
        var plain = Atlases.Select(p => Assert.IsType<Texture2D>(material.GetTexture(p))).ToArray();
        Assert.All(plain, a => Assert.Equal(TextureFormat.RGBA32, a.Format));

        WaitForCompression(hero);

        var compressed = Atlases.Select(p => Assert.IsType<Texture2D>(material.GetTexture(p))).ToArray();
        Assert.All(compressed, a => Assert.Equal(TextureFormat.DXT5, a.Format));
        Assert.Equal(plain.Select(a => (a.Width, a.Height)), compressed.Select(a => (a.Width, a.Height)));
        Assert.All(plain, a => Assert.True(a.IsDestroyed));
        Assert.All(hero.m_Texture2DArray, t => Assert.Equal(TextureFormat.DXT5, t!.Format));
    }

    [Fact]
    public void A_character_merged_again_before_its_parts_are_compressed_keeps_its_new_merge()
    {
        var hero = Dress();
        var renderer = hero.GetComponent<SkinnedMeshRenderer>()!;
        // Acts as a second merge: the renderer gets another material with the same atlases, and
        // the compression that finishes later must leave both alone.
        var remerged = new Material(renderer.SharedMaterial!);
        renderer.SharedMaterial = remerged;
        var atlases = Atlases.Select(remerged.GetTexture).ToArray();

        WaitForCompression(hero);
        Assert.Same(remerged, renderer.SharedMaterial);
        Assert.Equal(atlases, Atlases.Select(remerged.GetTexture));
    }

    private FBXCombine Dress()
    {
        // Grouped by kind and then by part: 0 to 2 main, 3 to 5 dark, 6 to 8 local.
        // Hero_Head_Dark, for example, has i = 1 and goes to index 4.
        var images = new TextureData[9];
        for (var i = 0; i < 3; i++)
        {
            images[i] = Image(Parts[i] + "_Main");
            images[i + 3] = Image(Parts[i] + "_Dark");
            images[i + 6] = Image(Parts[i] + "_Local");
        }

        return CharacterDresser.Dress(Model("Hero_Skeleton"), Model(Parts[0]), Model(Parts[1]), Model(Parts[2]),
            images[0], images[1], images[2], images[3], images[4], images[5], images[6], images[7], images[8]);
    }

    private void WaitForCompression(FBXCombine hero)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (hero.GetComponent<CompressedAtlases>() != null)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the compression never finished");
            mFixture.Engine.Tick();
            // Yields between ticks, so the loop does not spin for up to 30 seconds.
            Thread.Sleep(1);
        }
    }

    private static ModelAsset Model(string name) => GltfModelReader.Read(name, File.ReadAllBytes(Path.Combine(Folder, name + ".glb")));

    private static TextureData Image(string name) => TextureData.Decode(name, File.ReadAllBytes(Path.Combine(Folder, name + ".png")))!;

    /// <summary>
    /// The character files lie in a folder next to the shader folder, so its parent is the starting
    /// point.
    /// </summary>
    private static string Folder => Path.Combine(Path.GetDirectoryName(RenderingFixture.ShaderFolder)!, "Characters", "Hero");
}
