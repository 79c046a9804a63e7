/*
 * Takes a blurred capture of the camera image when asked. screenShot sets a flag and enables the
 * component; the next OnRenderImage with a blurShader runs Capture, which hands the result to
 * OnScreenShot or keeps it in renderTexture, then clears the flag and disables the component.
 * Until blurShader is set, the request stays pending.
 */
using Kx.Engine;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>
/// Captures one blurred, quarter-size copy of the camera image on request (the backdrop behind
/// full-screen windows). The camera image itself passes through unchanged.
/// </summary>
[Kx.Lua.LuaCallable]
public class WorldBlurRender : Behaviour, IImageEffect
{
    /// <summary>
    /// Held statically rather than per component, so Capture makes a new one when the OnDestroy of
    /// another instance has cleared it.
    /// </summary>
    private static readonly PerEngine<Material> sMaterial = new();
    private static readonly int sBlurSize = Shader.PropertyToID("_BlurSize");

    public int iterations = 4;
    public float blurSpread = 3f;
    public Shader? blurShader;
    public Action<RenderTexture>? OnScreenShot;

    private bool mRequested;

    /// <summary>The last capture when no <see cref="OnScreenShot"/> receiver took it.</summary>
    public RenderTexture? renderTexture { get; private set; }

    public void screenShot()
    {
        mRequested = true;
        Enabled = true;
    }

    public RenderTexture? getScreenShot() => renderTexture;

    public void clearScreenShot()
    {
        if (renderTexture != null)
        {
            RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mRequested && blurShader != null)
        {
            Capture(source);
        }

        Graphics.Blit(source, destination);
    }

    protected override void OnDestroy()
    {
        clearScreenShot();
        OnScreenShot = null;
        sMaterial.Value?.Destroy();
        sMaterial.Value = null;
    }

    private void Capture(RenderTexture source)
    {
        var material = sMaterial.Value;
        if (material == null || material.IsDestroyed)
        {
            material = new Material(blurShader!) { DontSave = true };
            sMaterial.Value = material;
        }

        var width = source.Width / 4;
        var height = source.Height / 4;
        var a = RenderTexture.GetTemporary(width, height, 0);
        a.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, a);
        for (var i = 0; i < iterations; i++)
        {
            // The blur widens with each round: with the defaults the sizes are 1, 4, 7 and 10.
            // Pass 0 draws a into b, pass 1 draws b into a new a, and each source is released once
            // it has been read.
            material.SetFloat(sBlurSize, (blurSpread * i) + 1f);
            var b = RenderTexture.GetTemporary(width, height, 0);
            Graphics.Blit(a, b, material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(width, height, 0);
            Graphics.Blit(b, a, material, 1);
            RenderTexture.ReleaseTemporary(b);
        }

        // The kept capture is released before a new one can replace it, or its temporary texture
        // would be lost.
        clearScreenShot();
        if (OnScreenShot != null)
        {
            // The receiver takes over the texture: no reference is kept here, so clearScreenShot
            // will not release it.
            OnScreenShot(a);
        }
        else
        {
            // Nobody took the capture: keep it for getScreenShot rather than lose it.
            renderTexture = a;
        }

        mRequested = false;
        Enabled = false;
    }
}
