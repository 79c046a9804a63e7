using Kx.Engine.Content;
using Kx.Engine.Maths;
using StbImageSharp;

namespace Kx.Engine.Rendering;

/// <summary>
/// A texture with CPU-side data. Rows are stored bottom row first, as the device samples them
/// (texture coordinate v = 0 is the bottom row).
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? mData;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
        mData = new byte[RawSize(width, height, format)];
    }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    /// <summary>False once <see cref="Apply"/> dropped the CPU copy.</summary>
    public bool IsReadable => mData != null;

    /// <summary>Bumped by every <see cref="Apply"/>, so devices know to upload again.</summary>
    public int Version { get; private set; }

    public static bool IsBlockCompressed(TextureFormat format) => format is TextureFormat.DXT1 or TextureFormat.DXT5;

    public static int BlockBytes(TextureFormat format) => format == TextureFormat.DXT1 ? 8 : 16;

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGBAHalf => 8,
        _ => throw new ArgumentException($"{format} has no whole bytes per pixel", nameof(format)),
    };

    public static int RawSize(int width, int height, TextureFormat format) => IsBlockCompressed(format)
        ? ((width + 3) / 4) * ((height + 3) / 4) * BlockBytes(format)
        : width * height * BytesPerPixel(format);

    /// <summary>Decodes a PNG or JPG into an RGBA32 texture.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"image '{name}' could not be decoded: {e.Message}", e);
        }

        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        var stride = image.Width * 4;
        var data = texture.mData!;
        for (var row = 0; row < image.Height; row++)
        {
            // Image files list the top row first; textures keep the bottom row first.
            Array.Copy(image.Data, (image.Height - 1 - row) * stride, data, row * stride, stride);
        }

        return texture;
    }

    /// <summary>A texture of the decoded content image (whose rows run from the top), made once per image.</summary>
    public static Texture2D FromData(TextureData data)
    {
        if (data.DeviceTexture is Texture2D made && !made.IsDestroyed)
        {
            return made;
        }

        return Make(data);
    }

    // Apart from the lookup above: the captured texture would put a closure on every call.
    private static Texture2D Make(TextureData data)
    {
        var texture = new Texture2D(data.Width, data.Height) { Name = data.Name };
        var stride = data.Width * 4;
        for (var row = 0; row < data.Height; row++)
        {
            Array.Copy(data.Pixels, (data.Height - 1 - row) * stride, texture.mData!, row * stride, stride);
        }

        data.DeviceTexture = texture;
        data.Destroyed += _ => texture.Destroy();
        return texture;
    }

    public Color32[] GetPixels32()
    {
        var data = RgbaData();
        var pixels = new Color32[Width * Height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(data[i * 4], data[(i * 4) + 1], data[(i * 4) + 2], data[(i * 4) + 3]);
        }

        return pixels;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        var data = RgbaData();
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"texture {this} has {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            data[i * 4] = pixels[i].R;
            data[(i * 4) + 1] = pixels[i].G;
            data[(i * 4) + 2] = pixels[i].B;
            data[(i * 4) + 3] = pixels[i].A;
        }
    }

    public Color32 GetPixel32(int x, int y)
    {
        var data = RgbaData();
        var i = ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var data = RgbaData();
        var i = ((y * Width) + x) * 4;
        data[i] = color.R;
        data[i + 1] = color.G;
        data[i + 2] = color.B;
        data[i + 3] = color.A;
    }

    /// <summary>The CPU copy itself (not a copy of it); throws when the texture is not readable.</summary>
    public byte[] GetRawTextureData() =>
        mData ?? throw new InvalidOperationException($"texture {this} is not readable");

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var size = RawSize(Width, Height, Format);
        if (data.Length < size)
        {
            throw new ArgumentException($"texture {this} needs {size} bytes of {Format} data, got {data.Length}", nameof(data));
        }

        mData ??= new byte[size];
        data[..size].CopyTo(mData);
    }

    private byte[] RgbaData() => Format == TextureFormat.RGBA32
        ? GetRawTextureData()
        : throw new InvalidOperationException($"texture {this} is {Format}; pixel access needs RGBA32");

    /// <summary>Hands the data to the device; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (mData == null)
        {
            throw new InvalidOperationException($"texture {this} is not readable");
        }

        Version++;
        var device = Device ?? Graphics.Device;
        Device = device;
        device.UploadTexture(this, mData, updateMipmaps && MipChain);
        if (makeNoLongerReadable)
        {
            mData = null;
        }
    }
}
