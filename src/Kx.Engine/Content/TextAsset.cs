using System.Text;

namespace Kx.Engine.Content;

/// <summary>A text or binary file taken from a bundle as it was written.</summary>
public sealed class TextAsset : Asset
{
    private string? mText;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => mText ??= DecodeUtf8(Bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
