/*
 * Draws the camera image through a shader that also receives a light mask, a sun colour and the
 * day-to-night value. Start looks up the property ids and calls InitRenderTexture, which makes the
 * mask and has the first child's camera render into it; OnRenderImage reads that mask. The
 * component releases the mask and destroys the material it created in OnDestroy.
 */
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Art.PostProcessing;

/// <summary>The day-to-night shine alone: the camera image blended with a light mask a child camera renders.</summary>
[Kx.Lua.LuaCallable]
public class ShineWars : Behaviour, IImageEffect
{
    public const string SHADER_NAME = "Hidden/Pomu/ShineWarsShader";

    public bool isrun;
    public float DayToNight = 0.5f;
    public Gradient? SunColor;
    public RenderTexture? NightLightMaskRT;
    public int RenderTextureScale = 50;
    public Material? ShineWarsMaterial;

    private Material? mMaterial;
    private int mSunColorId;
    private int mDayToNightId;
    private int mMaskTexId;

    public Material? Material => mMaterial;

    /// <summary>Creates the light mask at the scaled screen size and points the first child's camera at it.</summary>
    public void InitRenderTexture()
    {
        // Releases the previous mask first, so the method can be called again after
        // RenderTextureScale or the screen size changes.
        NightLightMaskRT?.Release();
        // The scale is a percentage: 50 turns 1920 x 1080 into 960 x 540. Max keeps a side at 1
        // when the integer division gives 0.
        var width = Math.Max(1, Screen.Width * RenderTextureScale / 100);
        var height = Math.Max(1, Screen.Height * RenderTextureScale / 100);
        NightLightMaskRT = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32) { Name = KxPostProcessing.NIGHT_LIGHT_MASK_NAME };
        NightLightMaskRT.Create();
        var camera = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Camera>() : null;
        if (camera == null)
        {
            Log.Error($"ShineWars on {Name} needs a camera on its first child to render the light mask");
            return;
        }

        camera.TargetTexture = NightLightMaskRT;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!isrun || NightLightMaskRT == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // Made on first use. While the shader is not found, mMaterial stays null, so the image is
        // copied and the search is repeated at the next call.
        if (mMaterial == null)
        {
            if (Shader.Find(SHADER_NAME) is not { } shader)
            {
                Graphics.Blit(source, destination);
                return;
            }

            mMaterial = new Material(shader) { DontSave = true };
        }

        mMaterial.SetTexture(mMaskTexId, NightLightMaskRT);
        // White when no gradient is set.
        mMaterial.SetColor(mSunColorId, SunColor?.Evaluate(DayToNight) ?? System.Numerics.Vector4.One);
        mMaterial.SetFloat(mDayToNightId, DayToNight);
        Graphics.Blit(source, destination, mMaterial);
    }

    protected override void Start()
    {
        mSunColorId = Shader.PropertyToID("_SunColor");
        mDayToNightId = Shader.PropertyToID("_DayToNightTime");
        mMaskTexId = Shader.PropertyToID("_MaskTex");
        InitRenderTexture();
    }

    protected override void OnDestroy()
    {
        NightLightMaskRT?.Release();
        NightLightMaskRT = null;
        mMaterial?.Destroy();
    }
}
