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
/// models with their own clips, and the merge of <see cref="FBXCombine"/>. Content ships the part
/// images plain and atlases are kept block compressed; compressing nine images takes most of a
/// second, so the character is dressed at once with plain atlases and a worker compresses the
/// parts, whose atlases replace the plain ones in a later frame (<see cref="CompressedAtlases"/>).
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
        foreach (var image in images)
        {
            BlockCompression.CheckEncodable(image);
        }

        var textures = images.Select(Texture2D.FromData).ToArray();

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

        combine.CombineObject(parts[0], parts[1], parts[2], textures[0], textures[1], textures[2], textures[3], textures[4],
            textures[5], textures[6], textures[7], textures[8]);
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

        hero.AddComponent<CompressedAtlases>().Start(
            Task.Run(() => Array.ConvertAll(images, BlockCompression.EncodeDxt5)),
            Array.ConvertAll(images, i => (i.Name, i.Width, i.Height)), material);
        return combine;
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
