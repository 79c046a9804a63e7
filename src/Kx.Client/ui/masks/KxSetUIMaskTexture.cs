using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>Gives an image or renderer its own copy of a material and sets "_MaskTex" on it.</summary>
[LuaCallable]
public sealed class KxSetUIMaskTexture : Behaviour
{
    private static readonly int MaskTexId = ShaderProperty.ToId("_MaskTex");

    public Material? material;

    public Texture2D? texture;

    [LuaHidden]
    public Material? materialInstance { get; private set; }

    protected override void Start()
    {
        materialInstance = MaterialCopy.Apply(this, material);
        if (texture != null)
        {
            SetTexture(texture);
        }
    }

    public void SetTexture(Texture2D texture)
    {
        this.texture = texture;
        materialInstance?.SetTexture(MaskTexId, texture);
    }
}
