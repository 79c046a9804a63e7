using System.Buffers;
using System.Security.Cryptography;

namespace Kx;

/// <summary>
/// MD5 digests in the one text form used everywhere: 32 lower-case hexadecimal characters.
/// </summary>
public static class DigestText
{
    public const int LENGTH = 32;

    // Large enough that the per-read cost vanishes against hashing, small enough to stay in cache.
    private const int READ_BLOCK_SIZE = 128 * 1024;

    public static string Of(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Digest of a file's content, read in blocks through one pooled buffer; failures reach the caller.</summary>
    public static string OfFile(string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        return OfStream(file);
    }

    public static string OfStream(Stream stream)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(READ_BLOCK_SIZE);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, READ_BLOCK_SIZE)) > 0)
            {
                md5.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        md5.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>True for exactly 32 lower-case hexadecimal characters, the only form a digest from outside may take.</summary>
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length != LENGTH)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }
}
