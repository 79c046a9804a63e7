/*
 * Applies the effects that are switched on in OnRenderImage, which copies the source unchanged
 * when none is on or CheckResources fails. Bloom runs through OnRenderImageBloom: choose format
 * and sizes, downsample, cut by threshold, blur, then blend into the destination. Its steps use
 * the screenBlend material, which CheckResources must have created, and share the data vector and
 * the size fields set by UpdateRenderTexSizeData. Shine reads NightLightMaskRT, which Start
 * creates and hands to the first child's camera. Radial blur keeps its ramp in m_Iteration,
 * advanced with each frame it draws.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Art.PostProcessing;

/// <summary>
/// Image effect of the world camera: bloom (threshold, quarter-size blur, blend back), a radial
/// blur toward a screen point whose strength ramps up over a few frames, and a day-to-night
/// shine that blends the image with a light mask rendered by a child camera.
/// </summary>
[Kx.Lua.LuaCallable]
public class KxPostProcessing : Behaviour, IImageEffect
{
    public const int m_MaxIteration = 4;
    public const int RADIUS_BLUR_PASS = 0;
    public const string NIGHT_LIGHT_MASK_NAME = "NightLightMaskRT";

    public bool isBloomRun;
    public bool isShineRun;
    public BloomScreenBlendMode screenBlendMode = BloomScreenBlendMode.Add;
    public HDRBloomMode hdr = HDRBloomMode.On;
    public BloomQuality quality = BloomQuality.High;
    public float sepBlurSpread = 3f;
    public float bloomIntensity = 2f;
    public float bloomThreshold = 1f;
    public Color bloomThresholdColor = Color.White;
    public int bloomBlurIterations = 5;
    public Shader? screenBlendShader;
    public float DayToNight = 0.5f;
    public Gradient? SunColor;
    public RenderTexture? NightLightMaskRT;
    /// <summary>
    /// Percentage of the screen size used for the light mask: 50 on a 1920 by 1080 screen gives 960
    /// by 540.
    /// </summary>
    public int RenderTextureScale = 50;

    /// <summary>
    /// Sent to the shader as _CBData: X and Y hold the offsets of the current blur iteration, Z the
    /// bloom intensity and W the threshold.
    /// </summary>
    public Vector4 data = new(1, 1, 1, 1);
    public RenderTextureFormat rtFormat = RenderTextureFormat.Default;
    /// <summary>
    /// Holds the source size the size fields and blur tables were last computed for; zero forces
    /// the next frame to compute them again.
    /// </summary>
    public Vector2 IsNew = Vector2.Zero;
    public Vector2 rt2 = Vector2.One;
    public Vector2 rt4 = Vector2.One;
    public float widthOverHeight = -1f;
    public float oneOverBaseSize = 1f / 512f;
    public float[] dataBluringX = [];
    public float[] dataBluringY = [];
    public bool isSupported = true;
    public bool supportHDRTextures = true;
    public bool supportDX11;
    public bool doHdr;
    /// <summary>
    /// Number of counter steps per blur level. It is an integer divisor, so it must not be 0.
    /// </summary>
    public int m_IterationFrame = 4;

    private static readonly int sColorBuffer = Shader.PropertyToID("_ColorBuffer");
    private static readonly int sCBData = Shader.PropertyToID("_CBData");
    private static readonly int sThresholdColor = Shader.PropertyToID("_CBThreshholdCol");
    private static readonly int sGlobalBool = Shader.PropertyToID("_CBGlobalBool");

    private bool mIsRadiusBlur;
    /// <summary>
    /// Follows isBloomRun, but changes only in OnRenderImage together with the shader global, so
    /// the global is written on a change and not each frame.
    /// </summary>
    private bool m_isBloomRun;
    private int m_Iteration;
    private int mMaskTexId;
    private int mSunColorId;
    private Material? mShineMaterial;
    private RadiusBlurMaterial? mRadiusBlur;

    /// <summary>Whether the radial blur is on; turning it on prepares its material.</summary>
    public bool isRadiusBlur
    {
        get => mIsRadiusBlur;
        set
        {
            // Only the first successful preparation sets the ramp to 0; switching the blur off and
            // on again keeps the count reached so far.
            mIsRadiusBlur = value;
            if (value)
            {
                PrepareRadiusBlur();
            }
        }
    }

    /// <summary>The bloom state applied to the shaders' global "_CBGlobalBool".</summary>
    public bool _isBloomRun => m_isBloomRun;

    public Material? screenBlend { get; private set; }

    public Material? RadiusBlurMaterial => mRadiusBlur?.Material;

    public Material? ShineMaterial => mShineMaterial;

    public int Iteration => m_Iteration;

    public virtual void ResetBloom()
    {
        screenBlendMode = BloomScreenBlendMode.Add;
        sepBlurSpread = 2.5f;
        quality = BloomQuality.High;
        bloomIntensity = 0.5f;
        bloomThreshold = 0.5f;
        bloomThresholdColor = Color.White;
        bloomBlurIterations = 2;
        // Needed after a preset: a changed spread, or fewer iterations at an unchanged source
        // size, would not by itself rebuild the blur tables.
        ForceSizeRebuild();
    }

    public virtual void DLNVBloom()
    {
        screenBlendMode = BloomScreenBlendMode.Add;
        sepBlurSpread = 3f;
        quality = BloomQuality.High;
        bloomIntensity = 2f;
        bloomThreshold = 1f;
        bloomThresholdColor = Color.White;
        bloomBlurIterations = 5;
        ForceSizeRebuild();
    }

    public virtual void OnRenderImageBloom(RenderTexture source, RenderTexture? destination)
    {
        var material = screenBlend!;
        // Must precede UpdateRenderTexSizeData, which derives the texture format from doHdr, and
        // that call must precede the temporaries, which use its format and sizes.
        doHdr = GetDoHdr(source);
        _UpdateSetShaderData_Bloom();
        material.SetTexture(sColorBuffer, source);
        UpdateRenderTexSizeData(source.Width, source.Height);

        var a = RenderTexture.GetTemporary((int)rt4.X, (int)rt4.Y, 0, rtFormat);
        var b = RenderTexture.GetTemporary((int)rt4.X, (int)rt4.Y, 0, rtFormat);
        // Texture a receives the quarter-size image and b its thresholded copy; blurring_ then
        // works on b, with a as its second buffer.
        downsample_(source, a);
        cutColorsThresholding_(a, b);
        blurring_(a, b);
        GetRenderImageResult_(b, destination);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    public virtual void _UpdateSetShaderData_Bloom()
    {
        data.Z = bloomIntensity;
        data.W = bloomThreshold;
        screenBlend!.SetVector(sCBData, data);
        screenBlend.SetColor(sThresholdColor, bloomThresholdColor);
    }

    public virtual void UpdateRenderTexSizeData(int w, int h)
    {
        rtFormat = doHdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
        if (IsNew.X == w && IsNew.Y == h)
        {
            // With an unchanged size the tables are rebuilt only if the iteration count has
            // outgrown them, since blurring_ indexes them up to bloomBlurIterations.
            if (dataBluringX.Length < bloomBlurIterations || dataBluringY.Length < bloomBlurIterations)
            {
                RebuildBlurTables();
            }

            return;
        }

        // Integer division drops the remainder: a width of 1923 gives 961 and 480.
        rt2 = new Vector2(w / 2, h / 2);
        rt4 = new Vector2(w / 4, h / 4);
        oneOverBaseSize = 1f / 512f;
        widthOverHeight = (float)w / h;
        IsNew = new Vector2(w, h);
        RebuildBlurTables();
    }

    public virtual void downsample_(RenderTexture from, RenderTexture to)
    {
        var material = screenBlend!;
        var half = RenderTexture.GetTemporary((int)rt2.X, (int)rt2.Y, 0, rtFormat);
        // Cheap takes a plain copy to half size and one material pass; High filters each of the
        // two reductions with pass 2 before the same final pass 6.
        if (quality == BloomQuality.Cheap)
        {
            Graphics.Blit(from, half);
            Graphics.Blit(half, to, material, 6);
            RenderTexture.ReleaseTemporary(half);
            return;
        }

        var quarter = RenderTexture.GetTemporary((int)rt4.X, (int)rt4.Y, 0, rtFormat);
        Graphics.Blit(from, half, material, 2);
        Graphics.Blit(half, quarter, material, 2);
        Graphics.Blit(quarter, to, material, 6);
        RenderTexture.ReleaseTemporary(half);
        RenderTexture.ReleaseTemporary(quarter);
    }

    public virtual void cutColorsThresholding_(RenderTexture from, RenderTexture to) => Graphics.Blit(from, to, screenBlend!, 12);

    /// <summary>Blurs <paramref name="to"/> in place; the high quality keeps each step in <paramref name="from"/> and folds it back.</summary>
    public virtual void blurring_(RenderTexture from, RenderTexture to)
    {
        var material = screenBlend!;
        for (var i = 0; i < bloomBlurIterations; i++)
        {
            // Only X and Y change here; Z and W keep the intensity and threshold set by
            // _UpdateSetShaderData_Bloom.
            data.X = dataBluringX[i];
            data.Y = dataBluringY[i];
            material.SetVector(sCBData, data);
            var step = RenderTexture.GetTemporary((int)rt4.X, (int)rt4.Y, 0, rtFormat);
            // A texture cannot serve as source and target of one blit, so pass 13 writes into a
            // temporary and pass 14 writes back.
            Graphics.Blit(to, step, material, 13);
            Graphics.Blit(step, to, material, 14);
            RenderTexture.ReleaseTemporary(step);
            if (quality == BloomQuality.High)
            {
                Graphics.Blit(to, from);
            }
        }

        if (quality == BloomQuality.High)
        {
            // The target is cleared to black before the image held in the other buffer is drawn
            // back through pass 6.
            Graphics.SetRenderTarget(to);
            Graphics.Clear(false, true, Color.Black);
            Graphics.Blit(from, to, material, 6);
        }
    }

    public virtual void GetRenderImageResult_(RenderTexture from, RenderTexture? to)
    {
        // HDR uses pass 1 whatever screenBlendMode says; otherwise the enum value is the pass, 0
        // for Screen and 1 for Add. The enum numbers must therefore match the shader's pass order.
        var pass = doHdr ? 1 : (int)screenBlendMode;
        if (quality == BloomQuality.Cheap)
        {
            Graphics.Blit(from, to, screenBlend!, pass);
            return;
        }

        // High enlarges the bloom in two steps, through half size, before blending it.
        var half = RenderTexture.GetTemporary((int)rt2.X, (int)rt2.Y, 0, rtFormat);
        Graphics.Blit(from, half);
        Graphics.Blit(half, to, screenBlend!, pass);
        RenderTexture.ReleaseTemporary(half);
    }

    /// <summary>
    /// On needs only device support. Auto also needs a half-float source and a camera on this
    /// object that allows HDR.
    /// </summary>
    public virtual bool GetDoHdr(RenderTexture source) => hdr switch
    {
        HDRBloomMode.On => supportHDRTextures,
        HDRBloomMode.Off => false,
        _ => source.Format == RenderTextureFormat.ARGBHalf && GetComponent<Camera>() is { AllowHdr: true } && supportHDRTextures,
    };

    public virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (isBloomRun && !m_isBloomRun)
        {
            Shader.SetGlobalFloat(sGlobalBool, 1f);
            m_isBloomRun = true;
        }
        else if (!isBloomRun && m_isBloomRun)
        {
            Shader.SetGlobalFloat(sGlobalBool, 0f);
            m_isBloomRun = false;
        }

        // CheckResources is evaluated only when some effect is on, and then on each frame, so a
        // shader lost or swapped at run time is noticed here.
        if ((!m_isBloomRun && !isShineRun && !mIsRadiusBlur) || !CheckResources())
        {
            Graphics.Blit(source, destination);
            return;
        }

        if (m_isBloomRun && isShineRun)
        {
            // Shine has to read the bloomed image, so bloom goes into a temporary with the
            // source's size, depth and format instead of the destination.
            var bloomed = RenderTexture.GetTemporary(source.Width, source.Height, source.Depth, source.Format);
            OnRenderImageBloom(source, bloomed);
            RenderShine(bloomed, destination);
            RenderTexture.ReleaseTemporary(bloomed);
            return;
        }

        if (m_isBloomRun)
        {
            OnRenderImageBloom(source, destination);
        }

        if (isShineRun)
        {
            RenderShine(source, destination);
        }

        if (mIsRadiusBlur)
        {
            RenderRadiusBlur(source, destination);
        }
    }

    public bool CheckResourcesBloom()
    {
        screenBlend = CheckShaderAndCreateMaterial(screenBlendShader, screenBlend);
        return screenBlend != null;
    }

    /// <summary>Gets the bloom ready for the next frame: resources checked, size data rebuilt.</summary>
    public void OnPrepareBloom()
    {
        CheckResourcesBloom();
        ForceSizeRebuild();
    }

    /// <summary>
    /// Reads the device's abilities and prepares the bloom material. The bloom shader is required
    /// even if only shine or radial blur is on: without it the result is false and the component is
    /// disabled.
    /// </summary>
    public bool CheckResources()
    {
        var device = Graphics.Device;
        // Set to true first because CheckShaderAndCreateMaterial can only lower it; otherwise one
        // failed check would last for good.
        isSupported = true;
        supportHDRTextures = device.SupportsHalfFloatRenderTextures;
        supportDX11 = device.ShaderLevel >= 50 && device.SupportsComputeShaders;
        CheckResourcesBloom();
        if (!isSupported)
        {
            Log.Warning($"The image effect {Describe()} has been disabled as it's not supported on the current platform.");
        }

        return isSupported;
    }

    public void SetRadiusBlurCenter(float x, float y)
    {
        PrepareRadiusBlur();
        if (mRadiusBlur == null)
        {
            return;
        }

        // Restarts the ramp at count 4, which is level 1 with the default of 4 steps per level, so
        // the blur is visible at once and then grows.
        SetIteration(4);
        var strength = mRadiusBlur.RadiusData.Z;
        // The centre is in screen fractions and is clamped, so x = 1.3 becomes 1; the strength in
        // Z is carried over.
        mRadiusBlur.RadiusData = new Vector4(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f), strength, 0);
    }

    protected override void Awake() => CheckResources();

    protected override void OnEnable() => CheckResources();

    protected override void Start()
    {
        CheckResources();
        mMaskTexId = Shader.PropertyToID("_MaskTex");
        mSunColorId = Shader.PropertyToID("_SunColor");
        CreateMask();
    }

    // A mask of the old size after the window was resized would show the lights at the old aspect,
    // off their owners: the mask this effect made follows the screen (one of a script's own stays).
    protected override void LateUpdate()
    {
        if (NightLightMaskRT is { IsTemporary: true, Name: NIGHT_LIGHT_MASK_NAME } mask
            && (mask.Width != MaskWidth || mask.Height != MaskHeight))
        {
            RenderTexture.ReleaseTemporary(mask);
            CreateMask();
        }
    }

    /// <summary>
    /// The lower limit of 1 keeps a minimised window or a tiny scale from asking for an empty
    /// texture.
    /// </summary>
    private int MaskWidth => Math.Max(1, Screen.Width * RenderTextureScale / 100);

    private int MaskHeight => Math.Max(1, Screen.Height * RenderTextureScale / 100);

    private void CreateMask()
    {
        NightLightMaskRT = RenderTexture.GetTemporary(MaskWidth, MaskHeight, 0, RenderTextureFormat.ARGB32);
        NightLightMaskRT.Name = NIGHT_LIGHT_MASK_NAME;
        // The mask is filled by the camera on the first child; without one the texture exists but
        // nothing here draws into it.
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GetComponent<Camera>() is { } maskCamera)
        {
            maskCamera.TargetTexture = NightLightMaskRT;
        }
    }

    protected override void OnDestroy()
    {
        screenBlend?.Destroy();
        screenBlend = null;
        if (NightLightMaskRT != null)
        {
            // A temporary texture goes back to the temporary pool, any other is released directly;
            // a mask that a script assigned is thus released with this component too.
            if (NightLightMaskRT.IsTemporary)
            {
                RenderTexture.ReleaseTemporary(NightLightMaskRT);
            }
            else
            {
                NightLightMaskRT.Release();
            }

            NightLightMaskRT = null;
        }
    }

    private void ForceSizeRebuild()
    {
        // A zero size matches no real source, so UpdateRenderTexSizeData recomputes sizes, aspect
        // and tables, in that order, before the aspect set to 0 below can serve as a divisor.
        IsNew = Vector2.Zero;
        rt2 = Vector2.One;
        rt4 = Vector2.One;
        widthOverHeight = 0f;
        oneOverBaseSize = 1f / 512f;
    }

    private void RebuildBlurTables()
    {
        var count = Math.Max(0, bloomBlurIterations);
        dataBluringX = new float[count];
        dataBluringY = new float[count];
        for (var i = 0; i < count; i++)
        {
            // Each iteration reaches a quarter of the spread further: with spread 3 the factors
            // run 3, 3.75, 4.5, 5.25, 6.
            var s = (1f + (0.25f * i)) * sepBlurSpread;
            // Dividing by the aspect makes the horizontal offset cover as many pixels as the
            // vertical one. At 1920 by 1080 and spread 3 the first pair is about 0.0033 and
            // 0.0059.
            dataBluringX[i] = oneOverBaseSize * s / widthOverHeight;
            dataBluringY[i] = s * oneOverBaseSize;
        }
    }

    /// <summary>
    /// Returns the existing material while it still belongs to this shader, which matters because
    /// the check runs on each frame with an active effect. A missing or unsupported shader clears
    /// isSupported, disables the component and gives null.
    /// </summary>
    private Material? CheckShaderAndCreateMaterial(Shader? shader, Material? existing)
    {
        if (shader == null)
        {
            Log.Warning($"Missing shader in {Describe()}");
            isSupported = false;
            Enabled = false;
            return null;
        }

        if (shader.IsSupported && existing != null && ReferenceEquals(existing.Shader, shader))
        {
            return existing;
        }

        if (!shader.IsSupported)
        {
            isSupported = false;
            Enabled = false;
            Log.Warning($"cfc The shader {shader} on effect {Describe()} is not supported on this platform!");
            return null;
        }

        return new Material(shader) { DontSave = true };
    }

    private void PrepareRadiusBlur()
    {
        if (mRadiusBlur != null)
        {
            return;
        }

        mRadiusBlur = Art.PostProcessing.RadiusBlurMaterial.Create();
        // Nothing is stored on failure, so the next call tries again, and until then
        // RenderRadiusBlur copies the image unchanged.
        if (mRadiusBlur == null)
        {
            return;
        }

        // Starts at the screen centre, with the strength in Z.
        mRadiusBlur.RadiusData = new Vector4(0.5f, 0.5f, 0.015f, 0);
        SetIteration(0);
        mRadiusBlur.SetCenterRange(0.15f);
    }

    private void SetIteration(int value)
    {
        m_Iteration = value;
        // Integer division holds each level for m_IterationFrame counts: with 4, counts 0 to 3
        // give level 0 and 4 to 7 give level 1.
        mRadiusBlur?.SetIterationData(value / m_IterationFrame);
    }

    private void RenderRadiusBlur(RenderTexture source, RenderTexture? destination)
    {
        PrepareRadiusBlur();
        if (mRadiusBlur == null)
        {
            Graphics.Blit(source, destination);
        }
        else
        {
            Graphics.Blit(source, destination, mRadiusBlur.Material, RADIUS_BLUR_PASS);
        }

        // With the defaults the count rises while it is 15 or less and stops at 16, which is level
        // 4, the value of m_MaxIteration.
        if (m_Iteration / m_IterationFrame <= m_MaxIteration - 1)
        {
            SetIteration(m_Iteration + 1);
        }
    }

    private void RenderShine(RenderTexture source, RenderTexture? destination)
    {
        if (NightLightMaskRT == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // The material is made on first use and kept; while the shader cannot be found the image
        // is copied unchanged and the search repeats on the next shine frame.
        if (mShineMaterial == null)
        {
            if (Shader.Find(ShineWars.SHADER_NAME) is not { } shader)
            {
                Graphics.Blit(source, destination);
                return;
            }

            mShineMaterial = new Material(shader) { DontSave = true };
        }

        // Looks the ids up here in case a frame is drawn before Start has set them.
        if (mMaskTexId == 0)
        {
            mMaskTexId = Shader.PropertyToID("_MaskTex");
            mSunColorId = Shader.PropertyToID("_SunColor");
        }

        mShineMaterial.SetTexture(mMaskTexId, NightLightMaskRT);
        // DayToNight is the position on the gradient; without a gradient the sun colour is white.
        mShineMaterial.SetColor(mSunColorId, SunColor?.Evaluate(DayToNight) ?? Vector4.One);
        Graphics.Blit(source, destination, mShineMaterial);
    }

    private string Describe() => $"{SceneObject.Name} ({GetType().FullName})";
}
