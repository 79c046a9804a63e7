/*
 * Loads a sample character's body, skeleton and texture from built bundles through the asset
 * manager, and checks that they arrive as a skinned model, named clips and texture data.
 */
using Kx.AssetBundles;
using Kx.Engine.Animation;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Rendering.Models;
using Kx.Client.Tests.Assets;

namespace Kx.Client.Tests.rendering.combine;

public class ContentCharacterTests
{
    [Fact]
    public void The_sample_characters_parts_load_from_their_bundle_as_models_with_skinned_meshes_and_clips()
    {
        RenderingAssets.RegisterLoaders();
        using var content = BuiltContent.Sample().Initialized();
        var manager = content.Manager;
        var body = manager.LoadAssetAsync("Characters/Hero/Hero_Body.glb", typeof(ModelAsset))!;
        var skeleton = manager.LoadAssetAsync("Characters/Hero/Hero_Skeleton.glb", typeof(ModelAsset))!;
        var texture = manager.LoadAssetAsync("Characters/Hero/Hero_Body_Main.png", typeof(TextureData))!;

        // The requests are asynchronous, so the content is ticked until the three are done; their
        // assets are read after that.
        Assert.True(content.TickUntil(() => body.isDone && skeleton.isDone && texture.isDone));

        var model = Assert.IsType<ModelAsset>(body.asset);
        var part = model.Instantiate();
        Assert.NotNull(part.GetComponentInChildren<SkinnedMeshRenderer>()?.SharedMesh?.BindPoses);
        Assert.Equal(["Idle", "Run"], Assert.IsType<ModelAsset>(skeleton.asset).Clips.Select(c => c.Name));
        // The clip is fetched by its own name under the skeleton's path, without a separate load
        // request.
        Assert.IsType<AnimationClip>(manager.GetAssetCache("Characters/Hero/Hero_Skeleton.glb", "Run", typeof(AnimationClip)));
        Assert.Equal(512, Assert.IsType<TextureData>(texture.asset).Width);
    }
}
