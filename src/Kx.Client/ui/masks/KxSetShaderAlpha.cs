using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>Gives an image or renderer its own copy of a material and sets "_FixAlpha" on it.</summary>
[LuaCallable]
public sealed class KxSetShaderAlpha : Behaviour
{
    private static readonly int FixAlphaId = ShaderProperty.ToId("_FixAlpha");

    public float fixAlpha = 1f;

    public Material? material;

    [LuaHidden]
    public Material? materialInstance { get; private set; }

    protected override void Start()
    {
        materialInstance = MaterialCopy.Apply(this, material);
        SetFixAlpha(fixAlpha);
    }

    public void SetFixAlpha(float fixAlpha)
    {
        this.fixAlpha = fixAlpha;
        materialInstance?.SetFloat(FixAlphaId, fixAlpha);
    }
}
