using Kx.Engine.Animation;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// What a combined character and a single part model share: animation states driven by bool
/// parameters named after them, and the fill and shadow values of their renderer, written through
/// its property block. <see cref="FillColor"/> is shared by every instance of one model class.
/// </summary>
[LuaCallable]
public abstract class SkinnedModelBehaviour<TSelf> : Behaviour
    where TSelf : SkinnedModelBehaviour<TSelf>
{
    public const string FILL_BLEND = "_Fillblend";
    public const string FILL_COLOR = "_FillColor";

    public static Color FillColor = Color.White;

    public Animator? m_FBXAnimator;
    public MaterialPropertyBlock? propertyBlock;
    public Renderer? m_RendererComponent;
    public Material? m_MainMat;
    public Material? m_DepthOnlyMat;
    public bool isCurAlpha;
    public string m_LastStateName = "Idle";

    /// <summary>The animator of this object, looked up on first use.</summary>
    protected Animator? ModelAnimator =>
        m_FBXAnimator is { IsDestroyed: false } ? m_FBXAnimator : m_FBXAnimator = GetComponent<Animator>();

    public void Play(string stateName)
    {
        if (ModelAnimator is not { } animator)
        {
            return;
        }

        animator.SetBool(m_LastStateName, false);
        animator.SetBool(stateName, true);
        m_LastStateName = stateName;
    }

    public void PlayWithNormalizedTime(string stateName, float normalizedTime)
    {
        ModelAnimator?.Play(stateName, -1, normalizedTime);
        Play(stateName);
    }

    /// <summary>Plays the state of that hash on every layer; <paramref name="stateId"/> is not used.</summary>
    public void Play(int stateNameHash, int stateId, float normalizedTime) =>
        ModelAnimator?.Play(stateNameHash, -1, normalizedTime);

    public void SetFillblend(float blendValue) => SetBlockValue(FILL_BLEND, ShaderValue.FromFloat(blendValue));

    /// <summary>
    /// Sets the shared fill colour. With a depth-only material, a colour that is see-through draws
    /// depth first (two materials) and an opaque one goes back to the main material alone.
    /// </summary>
    public void SetFillColor(float r, float g, float b, float a)
    {
        FillColor = new Color(r, g, b, a);
        if (m_DepthOnlyMat != null && FindRenderer() is { } renderer && MainMaterial is { } main)
        {
            if (a < 1f && !isCurAlpha)
            {
                renderer.SharedMaterials = [m_DepthOnlyMat, main];
                isCurAlpha = true;
            }
            else if (a >= 1f && isCurAlpha)
            {
                renderer.SharedMaterials = [main];
                isCurAlpha = false;
            }
        }

        SetBlockValue(FILL_COLOR, ShaderValue.FromColor(FillColor));
    }

    public void SetDepthOnlyMat(Material? mat) => m_DepthOnlyMat = mat;

    protected override void OnEnable()
    {
        if (ModelAnimator is { } animator)
        {
            animator.SetBool(m_LastStateName, true);
        }
    }

    /// <summary>The renderer whose values these calls set.</summary>
    protected abstract Renderer? LookUpRenderer();

    protected void SetBlockValue(string name, ShaderValue value)
    {
        if (FindRenderer() is not { } renderer)
        {
            return;
        }

        propertyBlock ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(propertyBlock);
        propertyBlock.Properties.Set(ShaderProperty.ToId(name), value);
        renderer.SetPropertyBlock(propertyBlock);
    }

    /// <summary>The renderer and its shared material, looked up together (again once a merge replaced them).</summary>
    private Renderer? FindRenderer()
    {
        if (m_RendererComponent is not { IsDestroyed: false })
        {
            m_RendererComponent = LookUpRenderer();
            m_MainMat = m_RendererComponent?.SharedMaterial;
            isCurAlpha = false;
        }

        return m_RendererComponent;
    }

    private Material? MainMaterial => FindRenderer() is null ? null : m_MainMat;
}
