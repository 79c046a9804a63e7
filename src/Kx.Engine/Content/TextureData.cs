using Kx.Engine.Diagnostics;
using StbImageSharp;

namespace Kx.Engine.Content;

/// <summary>
/// A decoded 2D texture held on the CPU side: RGBA, 8 bits per channel, rows from the top.
/// The rendering side uploads it on first use and keeps its device handle in <see cref="DeviceTexture"/>.
/// </summary>
public sealed class TextureData : Asset
{
    public TextureData(string name, int width, int height, byte[] pixels)
        : base(name)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"texture {name}: {width}x{height} needs {width * height * 4} bytes, got {pixels.Length}");
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Whether the pixels may be read back by scripts and effects.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Set by the rendering side once the texture lives on the device.</summary>
    public object? DeviceTexture { get; set; }

    /// <summary>Raised when the texture is destroyed so the rendering side can free the device copy.</summary>
    public event Action<TextureData>? Destroyed;

    protected override void OnDestroyed() => Destroyed?.Invoke(this);

    /// <summary>
    /// <see cref="Decode"/> on a worker: a large picture takes tens of milliseconds to decode, which
    /// the frame that received it cannot spare.
    /// </summary>
    public static Task<TextureData?> DecodeAsync(string name, byte[] encoded) => Task.Run(() => Decode(name, encoded));

    /// <summary>Decodes PNG or JPG bytes; logs and gives nothing when the bytes are not an image.</summary>
    public static TextureData? Decode(string name, byte[] encoded)
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new TextureData(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"Texture decode failed: {name}: {e.Message}");
            return null;
        }
    }
}
