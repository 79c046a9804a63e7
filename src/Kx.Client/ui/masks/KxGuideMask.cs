using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Drives the tutorial overlay shader of the image on the same object: a circular or rectangular
/// hole. The values go to the image's shared material, so every image using it shows the same hole.
/// </summary>
[LuaCallable]
public sealed class KxGuideMask : Behaviour
{
    private static readonly int MaskTypeId = ShaderProperty.ToId("_MaskType");
    private static readonly int RectId = ShaderProperty.ToId("_Rect");

    private Material? material;

    [LuaHidden]
    public Material? Material => material;

    protected override void Awake()
    {
        // An image without a material of its own draws with the shared default; writing the hole
        // there would reach every image, so that counts as no material.
        var image = GetComponent<Image>();
        material = image is not null && !ReferenceEquals(image.Material, image.DefaultMaterial) ? image.Material : null;
        if (material is null)
        {
            Log.Error("GuideMask material == null ");
        }
    }

    public void SetCircleMask(float x, float y, float radius) => Write(0f, new Vector4(x, y, radius, 0f));

    public void SetRectangleMask(float x, float y, float width, float height) =>
        Write(1f, new Vector4(x - (width / 2f), y - (height / 2f), x + (width / 2f), y + (height / 2f)));

    public void Reset() => Write(0f, Vector4.Zero);

    private void Write(float type, Vector4 rect)
    {
        material?.SetFloat(MaskTypeId, type);
        material?.SetVector(RectId, rect);
    }
}
