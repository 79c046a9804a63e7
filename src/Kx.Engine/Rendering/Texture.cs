using Kx.Engine.Content;

namespace Kx.Engine.Rendering;

/// <summary>Base of every image the device can sample.</summary>
public abstract class Texture : Asset
{
    private static int sNextId;

    protected Texture(int width, int height)
        : base(string.Empty)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        }

        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref sNextId);
    }

    /// <summary>Unique per process; the recording device and logs name textures by it.</summary>
    public int Id { get; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whatever the device keeps for this texture (GPU handles); null until uploaded.</summary>
    public object? DeviceData { get; set; }

    /// <summary>The device that holds <see cref="DeviceData"/>.</summary>
    public IGraphicsDevice? Device { get; set; }

    /// <summary>(1/width, 1/height, width, height), as shaders read "_MainTex_TexelSize".</summary>
    public System.Numerics.Vector4 TexelSize => new(1f / Width, 1f / Height, Width, Height);

    public override void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        ReleaseDeviceData();
        base.Destroy();
    }

    internal void ReleaseDeviceData()
    {
        if (Device != null)
        {
            Device.ReleaseTexture(this);
            Device = null;
        }

        DeviceData = null;
    }

    public override string ToString() => Name.Length > 0 ? $"{Name}#{Id}" : $"#{Id}({Width}x{Height})";
}
