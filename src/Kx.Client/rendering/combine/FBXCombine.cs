/*
 * Gathers the renderers, clip data and textures of three parts, has FBXCombineManager merge them
 * onto this object, then overrides the animator's clips with the parts' own. CombineObject and
 * CombineUIObject both go through Combine, which fills the part arrays, picks the manager call by
 * shader kind and texture size, and finishes with UpdateOverrideAnimationClip. That last step
 * reads m_FBXDataArray, so the array must be filled before it runs.
 */
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// On a character's skeleton: dresses it from three part models that share its bone names into
/// one skinned mesh with one material (see <see cref="FBXCombineManager"/>), then plays the
/// parts' own clips in place of the shared controller's.
/// </summary>
[LuaCallable]
public class FBXCombine : SkinnedModelBehaviour<FBXCombine>
{
    public const int m_PartCount = 3;
    public const string WORLD_SHADER = "Pomu/TRW_Char_Simple";
    public const string UI_SHADER = "Pomu/TRW_UI_Char_SimpleBase";

    /// <summary>
    /// These arrays are created on first access through the properties below; read those, since the
    /// fields may still be null.
    /// </summary>
    private SceneObject?[]? mObjectArray;
    private SkinnedMeshRenderer?[]? mSkinnedMeshRendererArray;
    private FBXData?[]? mFBXDataArray;
    private Texture2D?[]? mTexture2DArray;

    public SceneObject?[] m_ObjectArray => mObjectArray ??= new SceneObject?[m_PartCount];

    public SkinnedMeshRenderer?[] m_SkinnedMeshRendererArray => mSkinnedMeshRendererArray ??= new SkinnedMeshRenderer?[m_PartCount];

    public FBXData?[] m_FBXDataArray => mFBXDataArray ??= new FBXData?[m_PartCount];

    /// <summary>
    /// Three textures per part, at index part * 3 + kind, with kind 0 main, 1 dark and 2 local
    /// colour: index 5 is the local colour of part 1.
    /// </summary>
    public Texture2D?[] m_Texture2DArray => mTexture2DArray ??= new Texture2D?[m_PartCount * 3];

    /// <summary>Combines for the world: main, dark and local-colour textures of parts 0, 1 and 2 in that order.</summary>
    public void CombineObject(SceneObject object0, SceneObject object1, SceneObject object2,
        Texture2D texture0, Texture2D texture1, Texture2D texture2, Texture2D texture3, Texture2D texture4,
        Texture2D texture5, Texture2D texture6, Texture2D texture7, Texture2D texture8) =>
        Combine(false, [object0, object1, object2], [texture0, texture1, texture2, texture3, texture4, texture5, texture6, texture7, texture8]);

    /// <summary>As <see cref="CombineObject"/>, with the UI character shader.</summary>
    public void CombineUIObject(SceneObject object0, SceneObject object1, SceneObject object2,
        Texture2D texture0, Texture2D texture1, Texture2D texture2, Texture2D texture3, Texture2D texture4,
        Texture2D texture5, Texture2D texture6, Texture2D texture7, Texture2D texture8) =>
        Combine(true, [object0, object1, object2], [texture0, texture1, texture2, texture3, texture4, texture5, texture6, texture7, texture8]);

    public void DestroyObjectSkinnedMeshRenderer() => FBXCombineManager.DestroyObjectSkinnedMeshRenderer(SceneObject);

    /// <summary>Installs an override controller playing the parts' clips (later parts win for the same name).</summary>
    public void UpdateOverrideAnimationClip()
    {
        // Both the animator and its controller must be present; if either is null the method warns
        // and leaves the clips as they are.
        if (ModelAnimator is not { RuntimeAnimatorController: { } controller } animator)
        {
            Kx.Engine.Diagnostics.Log.Warning("通用模型上未挂载Animator组件");
            return;
        }

        var overrideController = new Kx.Engine.Animation.AnimatorOverrideController(controller);
        animator.RuntimeAnimatorController = overrideController;
        var overrides = new AnimationClipOverrides(overrideController.OverridesCount);
        // Fills the list with the controller's pairs, whose original clips supply the names that
        // can be replaced below.
        overrideController.GetOverrides(overrides);
        foreach (var data in m_FBXDataArray)
        {
            if (data == null)
            {
                continue;
            }

            foreach (var (name, clip) in data.m_AnimationClipDict)
            {
                // A clip whose name matches no original clip is ignored, since the indexer only
                // replaces existing pairs.
                overrides[name] = clip;
            }
        }

        overrideController.ApplyOverrides(overrides);
    }

    protected override Renderer? LookUpRenderer() => GetComponent<Renderer>();

    private void Combine(bool ui, SceneObject[] objects, Texture2D[] textures)
    {
        for (var i = 0; i < m_PartCount; i++)
        {
            // Each call overwrites all three slots, so a missing part or component stores null and
            // nothing from an earlier combination remains.
            m_ObjectArray[i] = objects[i];
            m_SkinnedMeshRendererArray[i] = objects[i]?.GetComponentInChildren<SkinnedMeshRenderer>(true);
            m_FBXDataArray[i] = objects[i]?.GetComponent<FBXData>();
        }

        textures.CopyTo(m_Texture2DArray, 0);
        var manager = FBXCombineManager.Instance;
        var meshes = m_SkinnedMeshRendererArray;
        // Only the first texture, the main one of part 0, decides the size: a width of 1024
        // selects the 2048 calls, and anything else, such as 512 or a null texture, the 1024
        // calls.
        var large = textures[0] != null && textures[0].Width == 1024;
        if (ui)
        {
            if (large)
            {
                manager.CombineUIObject2048(SceneObject, meshes, textures);
            }
            else
            {
                manager.CombineUIObject1024(SceneObject, meshes, textures);
            }
        }
        else if (large)
        {
            manager.CombineObject2048(SceneObject, meshes, textures);
        }
        else
        {
            manager.CombineObject1024(SceneObject, meshes, textures);
        }

        UpdateOverrideAnimationClip();
    }
}
