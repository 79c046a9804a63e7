/*
 * Encrypts and decrypts byte arrays, with overloads that take text as UTF-8 or carry the cipher
 * text as Base64. The overloads that take a key all lead to the two byte-array methods, which turn
 * the data into words, run the block routine in place with a four-word key, and turn the words
 * back into bytes. The two block routines must mirror each other exactly in round count, word
 * order and Mix arguments, or existing cipher text becomes unreadable.
 */
using System.Buffers.Binary;
using System.Text;
using Kx.Lua;

namespace XXTEA;

/// <summary>
/// The corrected block TEA cipher, framed so that the plain length travels with the cipher text:
/// the data is packed into little-endian words and one word holding its byte length is appended.
/// </summary>
[LuaCallable]
public static class XXTEA
{
    public const uint delta = 0x9E3779B9;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0)
        {
            return data;
        }

        // Five bytes become two data words plus the length word, so the result is 12 bytes long.
        var words = ToWords(data, includeLength: true);
        EncryptBlock(words, FixKey(key));
        return ToBytes(words, words.Length * 4);
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(utf8.GetBytes(data), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, utf8.GetBytes(key));

    public static byte[] Encrypt(string data, string key) => Encrypt(utf8.GetBytes(data), utf8.GetBytes(key));

    /// <summary>The plain bytes, or null when the length word does not fit the data (wrong key or damaged text).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        // Empty input mirrors Encrypt, which returns empty data unchanged, and reading the last
        // word below would fail on an empty array.
        if (data.Length == 0)
        {
            return data;
        }

        var words = ToWords(data, includeLength: false);
        DecryptBlock(words, FixKey(key));
        // With three words the capacity is 8, so only lengths 5 to 8 fit, as a smaller one would
        // have needed fewer words. Using long keeps a large length word from turning negative.
        long length = words[^1];
        long capacity = 4L * (words.Length - 1);
        if (length < capacity - 3 || length > capacity)
        {
            return null;
        }

        return ToBytes(words, (int)length);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, utf8.GetBytes(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>Base64 of the UTF-8 bytes, without encryption.</summary>
    public static string EncryptToBase64String(string data) => Convert.ToBase64String(utf8.GetBytes(data));

    /// <summary>
    /// Malformed Base64 throws a FormatException here; null is kept for a failed length check.
    /// </summary>
    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(Convert.FromBase64String(data), key);

    public static string? DecryptToString(byte[] data, byte[] key) => ToText(Decrypt(data, key));

    public static string? DecryptToString(byte[] data, string key) => ToText(Decrypt(data, key));

    public static string? DecryptBase64StringToString(string data, byte[] key) => ToText(DecryptBase64String(data, key));

    public static string? DecryptBase64StringToString(string data, string key) => ToText(DecryptBase64String(data, key));

    internal static void EncryptBlock(uint[] v, uint[] k)
    {
        var n = v.Length;
        // A single word has no neighbour to mix with and stays as it is; Encrypt always passes at
        // least two.
        if (n < 2)
        {
            return;
        }

        // Shorter blocks get more rounds: 32 for two words, 6 from 53 words on.
        var rounds = 6 + (52 / n);
        uint sum = 0;
        var z = v[n - 1];
        while (rounds-- > 0)
        {
            sum += delta;
            var e = (sum >> 2) & 3;
            uint y;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mix(sum, y, z, p, e, k);
            }

            // The last word wraps round to the first, already changed in this round; p has ended
            // at n - 1, which Mix needs to pick the key word.
            y = v[0];
            z = v[n - 1] += Mix(sum, y, z, p, e, k);
        }
    }

    internal static void DecryptBlock(uint[] v, uint[] k)
    {
        var n = v.Length;
        if (n < 2)
        {
            return;
        }

        var rounds = 6 + (52 / n);
        // Starts at the sum that encryption ends with, wrapped to 32 bits, and steps back to zero.
        var sum = unchecked((uint)rounds * delta);
        var y = v[0];
        while (rounds-- > 0)
        {
            var e = (sum >> 2) & 3;
            uint z;
            int p;
            // Runs backwards so that each step sees the neighbours encryption used: the word
            // before still encrypted, the word after already restored.
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mix(sum, y, z, p, e, k);
            }

            z = v[n - 1];
            y = v[0] -= Mix(sum, y, z, p, e, k);
            sum -= delta;
        }
    }

    /// <summary>
    /// The key index stays within 0 to 3, since both of its parts are two-bit values.
    /// </summary>
    private static uint Mix(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    /// <summary>Exactly 16 key bytes: longer keys are cut, shorter ones padded with zeros.</summary>
    private static uint[] FixKey(byte[] key)
    {
        Span<byte> fixedKey = stackalloc byte[16];
        key.AsSpan(0, Math.Min(key.Length, 16)).CopyTo(fixedKey);
        var words = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(fixedKey[(i * 4)..]);
        }

        return words;
    }

    private static uint[] ToWords(byte[] data, bool includeLength)
    {
        var count = (data.Length + 3) / 4;
        var words = new uint[includeLength ? count + 1 : count];
        for (var i = 0; i < data.Length; i++)
        {
            // Byte 5 lands in word 1, shifted by 8 bits; unused high bytes of the last data word
            // stay zero.
            words[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        }

        if (includeLength)
        {
            words[count] = (uint)data.Length;
        }

        return words;
    }

    /// <summary>
    /// Stopping at length drops the padding and the length word after decryption.
    /// </summary>
    private static byte[] ToBytes(uint[] words, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(words[i >> 2] >> ((i & 3) << 3));
        }

        return bytes;
    }

    /// <summary>
    /// Passes null on, so a failed decryption stays distinct from empty text.
    /// </summary>
    private static string? ToText(byte[]? bytes) => bytes is null ? null : utf8.GetString(bytes);
}
