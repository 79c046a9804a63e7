using Kx.Engine.Animation;
using Kx.Engine.Rendering;
using Kx.Engine.Rendering.Models;
using Kx.Engine.Scene;

namespace Kx.Desktop;

/// <summary>
/// Dresses the content project's sample character from its files, the way the game's scripts do
/// with loaded content: the skeleton with an animator whose "Idle" and "Run" states follow the
/// bool parameters of those names, the three parts with their own clips, and the merge.
/// </summary>
public static class DemoHero
{
    public const string FOLDER = "Characters/Hero";

    private static readonly string[] sParts = ["Hero_Body", "Hero_Head", "Hero_Weapon"];

    /// <summary>The combined character, its parts hidden; throws when a file is missing or broken.</summary>
    public static FBXCombine Dress(string folder)
    {
        // Everything is read before any object is made, so a bad file leaves nothing behind.
        var skeletonModel = Read(folder, "Hero_Skeleton");
        var partModels = sParts.Select(part => Read(folder, part)).ToArray();
        var textures = new Texture2D[9];
        for (var i = 0; i < 3; i++)
        {
            textures[i] = Texture(folder, sParts[i] + "_Main");
            textures[i + 3] = Texture(folder, sParts[i] + "_Dark");
            textures[i + 6] = Texture(folder, sParts[i] + "_Local");
        }

        var hero = skeletonModel.Instantiate();
        hero.Name = "Hero";
        var controller = new AnimatorController("Hero");
        controller.Parameters.Add(new AnimatorControllerParameter("Idle", AnimatorControllerParameterType.Bool, 1f));
        controller.Parameters.Add(new AnimatorControllerParameter("Run", AnimatorControllerParameterType.Bool));
        foreach (var state in new[] { "Idle", "Run" })
        {
            controller.AddState(state, skeletonModel.FindClip(state));
            controller.Transitions.Add(new AnimatorTransition(null, state, new AnimatorCondition(AnimatorConditionMode.If, state)));
        }

        hero.AddComponent<Animator>().RuntimeAnimatorController = controller;
        var combine = hero.AddComponent<FBXCombine>();

        var parts = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            parts[i] = partModels[i].Instantiate();
            var data = parts[i].AddComponent<FBXData>();
            foreach (var clip in partModels[i].Clips)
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

        return combine;
    }

    private static ModelAsset Read(string folder, string name) =>
        GltfModelReader.Read(name, File.ReadAllBytes(Path.Combine(folder, name + ".glb")));

    private static Texture2D Texture(string folder, string name) =>
        BlockCompression.ToDxt5(Texture2D.Decode(File.ReadAllBytes(Path.Combine(folder, name + ".png")), name));
}
