using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Rendering.Models;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Dresses a character from its loaded content: the skeleton model with an animator whose states
/// (one per skeleton clip) follow the bool parameters of their names, "Idle" first, the three part
/// models with their own clips, and the merge of <see cref="FBXCombine"/>. The part images are
/// block compressed here, since content ships them as plain images and atlases copy blocks; that
/// takes a good part of a second, so it runs on worker threads and the merge is made at once with
/// blank parts of the same sizes (so every failure shows now), its renderer hidden until a later
/// frame puts the compressed parts into the atlases (<see cref="FBXCombine.IsCompressing"/>).
/// </summary>
[LuaCallable]
public static class CharacterDresser
{
    public const string IDLE = "Idle";

    /// <summary>
    /// The dressed character with its merged renderer, its part objects hidden at the scene root.
    /// Textures are main, dark and local colour of parts 0, 1 and 2, in the order of
    /// <see cref="FBXCombine.CombineObject"/>. Throws, leaving nothing behind, when anything is
    /// missing, an image's sides are not multiples of 4, or the merge fails.
    /// </summary>
    public static FBXCombine Dress(ModelAsset skeleton, ModelAsset part0, ModelAsset part1, ModelAsset part2,
        TextureData texture0, TextureData texture1, TextureData texture2, TextureData texture3, TextureData texture4,
        TextureData texture5, TextureData texture6, TextureData texture7, TextureData texture8)
    {
        ModelAsset[] models = [skeleton, part0, part1, part2];
        TextureData[] images = [texture0, texture1, texture2, texture3, texture4, texture5, texture6, texture7, texture8];
        for (var i = 0; i < models.Length; i++)
        {
            _ = models[i] ?? throw new ArgumentNullException(i == 0 ? nameof(skeleton) : "part" + (i - 1), "a character model is missing");
        }

        for (var i = 0; i < images.Length; i++)
        {
            _ = images[i] ?? throw new ArgumentNullException("texture" + i, "a character texture is missing");
        }

        // Checked before any object is made, so an unusable image leaves nothing behind.
        var blanks = new Texture2D[images.Length];
        for (var i = 0; i < images.Length; i++)
        {
            var image = images[i];
            if (image.Width % 4 != 0 || image.Height % 4 != 0)
            {
                throw new ArgumentException($"image '{image.Name}' is {image.Width}x{image.Height}; DXT5 encoding takes sides a multiple of 4");
            }

            blanks[i] = new Texture2D(image.Width, image.Height, TextureFormat.DXT5) { Name = image.Name };
        }

        var hero = skeleton.Instantiate();
        hero.AddComponent<Animator>().RuntimeAnimatorController = Controller(skeleton);
        var combine = hero.AddComponent<FBXCombine>();
        var parts = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            parts[i] = models[i + 1].Instantiate();
            var data = parts[i].AddComponent<FBXData>();
            foreach (var clip in models[i + 1].Clips)
            {
                data.m_AnimationClipDict[clip.Name] = clip;
            }
        }

        combine.CombineObject(parts[0], parts[1], parts[2], blanks[0], blanks[1], blanks[2], blanks[3], blanks[4],
            blanks[5], blanks[6], blanks[7], blanks[8]);
        foreach (var part in parts)
        {
            part.SetActive(false);
        }

        // The merge logs its own failures and leaves the skeleton bare, or without its atlases.
        if (hero.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial is not { } material
            || material.GetTexture(FBXCombineManager.MAIN_TEX) is null || material.GetTexture(FBXCombineManager.DARK_TEX) is null
            || material.GetTexture(FBXCombineManager.LOCAL_TEX) is null)
        {
            FBXCombineManager.DestroyObjectSkinnedMeshRenderer(hero);
            foreach (var part in parts)
            {
                EngineObject.Destroy(part);
            }

            EngineObject.Destroy(hero);
            throw new InvalidDataException($"character {skeleton.Name}: its parts could not be combined (see the error before)");
        }

        combine.ShowWhenCompressed(Task.Run(() => Compress(images)));
        return combine;
    }

    // One worker per image: the nine together take about as long as the largest alone.
    private static Texture2D[] Compress(TextureData[] images)
    {
        var textures = new Texture2D[images.Length];
        Parallel.For(0, images.Length, i => textures[i] = BlockCompression.ToDxt5(images[i]));
        return textures;
    }

    private static AnimatorController Controller(ModelAsset skeleton)
    {
        var controller = new AnimatorController(skeleton.Name);
        foreach (var clip in skeleton.Clips.OrderBy(c => c.Name == IDLE ? 0 : 1))
        {
            var name = clip.Name;
            controller.Parameters.Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Bool, name == IDLE ? 1f : 0f));
            controller.AddState(name, clip);
            controller.Transitions.Add(new AnimatorTransition(null, name, new AnimatorCondition(AnimatorConditionMode.If, name)));
        }

        return controller;
    }
}
