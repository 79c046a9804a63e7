/*
 * Draws the camera image through a radial blur and sends a setting to the shader only when it has
 * changed. Awake creates the material, Start sends all the settings, and Update compares the
 * public fields with the mPushed copies, so scripts can simply assign the fields. When the shader
 * is not loaded there is no material: Start and Update do nothing and OnRenderImage copies the
 * image unchanged.
 */
using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Art.PostProcessing;

/// <summary>The radial blur with fixed settings, behind the lottery screen.</summary>
[Kx.Lua.LuaCallable]
public class LotteryBlur : Behaviour, IImageEffect
{
    public int Iteration = 1;
    public float CenterX = 0.5f;
    public float CenterY = 0.5f;
    public float Offset;
    public float NoBlurRange;

    private RadiusBlurMaterial? mMaterial;
    private int mPushedIteration;
    private float mPushedRange;
    private Vector4 mPushedData;

    public Material? Material => mMaterial?.Material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mMaterial == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        Graphics.Blit(source, destination, mMaterial.Material, KxPostProcessing.RADIUS_BLUR_PASS);
    }

    protected override void Awake() => mMaterial = RadiusBlurMaterial.Create();

    protected override void Start()
    {
        if (mMaterial == null)
        {
            return;
        }

        // Sent without comparing, because the mPushed fields start at zero: a NoBlurRange left at
        // 0 would look already sent, and the centre keyword would not be set to match it.
        PushIteration();
        PushRange();
        PushData();
    }

    protected override void Update()
    {
        if (mMaterial == null)
        {
            return;
        }

        if (Iteration != mPushedIteration)
        {
            PushIteration();
        }

        if (NoBlurRange != mPushedRange)
        {
            PushRange();
        }

        if (new Vector4(CenterX, CenterY, Offset, 0) != mPushedData)
        {
            PushData();
        }
    }

    private void PushIteration()
    {
        mPushedIteration = Iteration;
        mMaterial!.SetIterationData(Iteration);
    }

    private void PushRange()
    {
        mPushedRange = NoBlurRange;
        mMaterial!.SetCenterRange(NoBlurRange);
    }

    private void PushData()
    {
        mPushedData = new Vector4(CenterX, CenterY, Offset, 0);
        mMaterial!.RadiusData = mPushedData;
    }
}
