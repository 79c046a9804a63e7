using Kx.Engine.Animation;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// On a part model (or an uncombined model): the part's own clips by name, which a combined
/// character plays instead of the shared ones, and control of the model's own renderer.
/// </summary>
[LuaCallable]
public class FBXData : SkinnedModelBehaviour<FBXData>
{
    public const string SHADOW_VIEW_ANGLE = "_ShadowViewAngle";

    public Dictionary<string, AnimationClip> m_AnimationClipDict = new(StringComparer.Ordinal);

    /// <summary>The object carrying the part's skinned renderer; unset means the first one below this object.</summary>
    public SceneObject? skinnedMeshRender;

    public void SetShadowAngle(float angle) => SetBlockValue(SHADOW_VIEW_ANGLE, ShaderValue.FromFloat(angle));

    protected override Renderer? LookUpRenderer() => skinnedMeshRender is { IsDestroyed: false } holder
        ? holder.GetComponentInChildren<SkinnedMeshRenderer>(true)
        : SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
}
