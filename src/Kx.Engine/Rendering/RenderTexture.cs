namespace Kx.Engine.Rendering;

/// <summary>A texture the device renders into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : base(width, height)
    {
        Depth = depth;
        Format = format == RenderTextureFormat.DefaultHDR ? RenderTextureFormat.ARGBHalf : format;
    }

    /// <summary>Depth buffer bits: 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public bool IsHdr => Format == RenderTextureFormat.ARGBHalf;

    public bool IsCreated => DeviceData != null && !IsDestroyed;

    /// <summary>True while the texture belongs to the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>The target that blits and draws go to when none is named; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => Graphics.Context.ActiveTarget;
        set => Graphics.SetRenderTarget(value);
    }

    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (!IsCreated)
        {
            Device = Graphics.Device;
            Device.CreateRenderTexture(this);
        }

        return IsCreated;
    }

    /// <summary>Frees the device's storage; the texture can be created again.</summary>
    public void Release() => ReleaseDeviceData();

    public static RenderTexture GetTemporary(int width, int height, int depth = 0,
        RenderTextureFormat format = RenderTextureFormat.Default) =>
        Graphics.Context.Temporaries.Get(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture texture) => Graphics.Context.Temporaries.Release(texture);
}
