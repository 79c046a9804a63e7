using Kx.Client.Tests.Assets;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Rendering.Models;
using Kx.Engine.Scene;

namespace Kx.Client.Tests.rendering.combine;

public class CharacterDresserTests : IDisposable
{
    private static readonly string Folder = Path.Combine(BuiltContent.RepositoryRoot(), "content", "Assets", "Game", "Characters", "Hero");
    private static readonly string[] Parts = ["Hero_Body", "Hero_Head", "Hero_Weapon"];

    private readonly RenderingFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    [Fact]
    public void The_dressed_character_stays_hidden_until_a_later_frame_puts_its_compressed_parts_into_the_atlases()
    {
        var (models, images) = Sample();

        var combine = Dress(models, images);

        var renderer = combine.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var material = renderer.SharedMaterial!;
        var blankAtlas = material.GetTexture(FBXCombineManager.MAIN_TEX);
        Assert.True(combine.IsCompressing);
        Assert.False(renderer.Enabled);

        for (var frame = 0; frame < 600 && combine.IsCompressing; frame++)
        {
            Thread.Sleep(10);
            mFixture.Engine.Tick();
        }

        Assert.False(combine.IsCompressing);
        Assert.True(renderer.Enabled);
        Assert.Same(material, renderer.SharedMaterial);
        Assert.NotSame(blankAtlas, material.GetTexture(FBXCombineManager.MAIN_TEX));
        Assert.True(blankAtlas!.IsDestroyed);
        for (var i = 0; i < images.Length; i++)
        {
            Assert.Equal(BlockCompression.ToDxt5(images[i]).GetRawTextureData(), combine.m_Texture2DArray[i]!.GetRawTextureData());
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_missing_or_unusable_image_throws_and_leaves_no_object_behind(int oddImage)
    {
        var (models, images) = Sample();
        if (oddImage >= 0)
        {
            images[oddImage] = new TextureData("odd", 6, 4, new byte[6 * 4 * 4]);
        }
        else
        {
            images[8] = null!;
        }

        var before = SceneManager.ActiveScene.RootCount;
        Assert.ThrowsAny<ArgumentException>(() => Dress(models, images));
        Assert.Equal(before, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void The_render_demo_way_draws_from_the_first_frame()
    {
        var (models, images) = Sample();
        var combine = Dress(models, images);

        combine.FinishCompressing();

        Assert.False(combine.IsCompressing);
        Assert.True(combine.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Enabled);
        Assert.Equal(TextureFormat.DXT5, combine.m_Texture2DArray[0]!.Format);
    }

    private static FBXCombine Dress(ModelAsset[] m, TextureData[] t) =>
        CharacterDresser.Dress(m[0], m[1], m[2], m[3], t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8]);

    private static (ModelAsset[] Models, TextureData[] Images) Sample()
    {
        var models = new[] { "Hero_Skeleton" }.Concat(Parts)
            .Select(name => GltfModelReader.Read(name, File.ReadAllBytes(Path.Combine(Folder, name + ".glb"))))
            .ToArray();
        var images = new[] { "_Main", "_Dark", "_Local" }
            .SelectMany(kind => Parts.Select(part => part + kind))
            .Select(name => TextureData.Decode(name, File.ReadAllBytes(Path.Combine(Folder, name + ".png")))!)
            .ToArray();
        return (models, images);
    }
}
