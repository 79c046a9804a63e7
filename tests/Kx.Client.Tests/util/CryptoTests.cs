/*
 * Checks the hashing, Base64, AES and XXTEA helpers against known digests and vectors, against the
 * platform's own AES, and against each other. Keys are mostly passed as strings, so a key's length
 * in bytes follows from its text. Failures are expected to surface as exceptions to the caller.
 */
using System.Security.Cryptography;
using System.Text;
using CRYPTO;

namespace Kx.Tests;

public sealed class CryptoTests
{
    // FIPS-197 appendix C: keys 00 01 02 …, plain text 00 11 22 … ff.
    private const string FIPS_PLAIN = "00112233445566778899aabbccddeeff";

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void Md5_of_text_is_the_lower_case_digest_of_its_utf8_bytes(string text, string digest) =>
        Assert.Equal(digest, Crypto.md5(text));

    /// <summary>
    /// The URL form is the same Base64 with +, / and = percent-escaped in lower-case hex. The
    /// inputs are picked so that each of these characters occurs.
    /// </summary>
    [Theory]
    [InlineData("a", "YQ==", "YQ%3d%3d")]
    [InlineData("ab", "YWI=", "YWI%3d")]
    [InlineData("\u00fb\u00ff", "w7vDvw==", "w7vDvw%3d%3d")]
    [InlineData("?>?", "Pz4/", "Pz4%2f")]
    [InlineData("\u00f8>", "w7g+", "w7g%2b")]
    public void Base64_and_its_url_form_escape_plus_slash_and_padding(string text, string base64, string url)
    {
        Assert.Equal(base64, Crypto.ToBase64String(text));
        // With one argument this overload only encodes; enciphering needs the key argument, as in
        // the XXTEA test below.
        Assert.Equal(base64, global::XXTEA.XXTEA.EncryptToBase64String(text));
        Assert.Equal(url, Crypto.ToBase64StringToURL(text));
    }

    [Theory]
    [InlineData(16, "69c4e0d86a7b0430d8cdb78070b4c55a")]
    [InlineData(24, "dda97ca4864cdfe06eaf70a0ec0d7191")]
    [InlineData(32, "8ea2b7ca516745bfeafc49904b496089")]
    public void Ecb_matches_the_published_vectors_and_adds_a_full_padding_block(int keyLength, string cipherHex)
    {
        var key = SequenceKey(keyLength);
        var plain = Convert.FromHexString(FIPS_PLAIN);

        var cipher = Crypto.AesEncryptECB(plain, key);

        // Sixteen plain bytes already fill a block, so padding adds another whole one: 16 + 16 =
        // 32. Only the first half can be compared with the published vector.
        Assert.Equal(32, cipher.Length);
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher.AsSpan(0, 16)));
        Assert.Equal(plain, Crypto.AesDecryptECB(cipher, key));
        Assert.Equal(cipher, Crypto.AesEncryptECB(plain, key));
    }

    [Fact]
    public void Cbc_chains_from_the_fixed_vector_and_round_trips_text()
    {
        const string key = "0123456789abcdef";
        const string text = "hello, 世界! a text longer than one block";

        var cipher = Convert.FromBase64String(Crypto.aesEncode(text, key));

        // The first block is the vector mixed into the first plain block, enciphered alone.
        var firstPlain = Encoding.UTF8.GetBytes(text).AsSpan(0, 16).ToArray();
        // The expected block is rebuilt here by hand, so a change of vector or mode in the helper
        // fails this test even if its own encode and decode still agree.
        var iv = Encoding.UTF8.GetBytes("mnopqrstmnopqrst");
        for (var i = 0; i < 16; i++)
        {
            firstPlain[i] ^= iv[i];
        }

        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        Assert.Equal(aes.EncryptEcb(firstPlain, PaddingMode.None), cipher[..16]);
        Assert.Equal(0, cipher.Length % 16);
        Assert.Equal(text, Crypto.aesDecode(Convert.ToBase64String(cipher), key));
    }

    /// <summary>
    /// Five and seventeen bytes are not AES key lengths, and "!" is outside the Base64 alphabet.
    /// The last case has a valid key and a whole block, but it doesn't decrypt to valid padding.
    /// </summary>
    [Fact]
    public void Wrong_key_lengths_bad_base64_and_bad_padding_reach_the_caller()
    {
        Assert.ThrowsAny<CryptographicException>(() => Crypto.AesEncryptECB([1, 2, 3], "short"));
        Assert.ThrowsAny<CryptographicException>(() => Crypto.aesEncode("x", "seventeen chars!!"));
        Assert.Throws<FormatException>(() => Crypto.aesDecode("not base64!", "0123456789abcdef"));
        Assert.ThrowsAny<CryptographicException>(() => Crypto.AesDecryptECB(new byte[16], "0123456789abcdef"));
    }

    [Fact]
    public void EncryptXXTEA_is_the_base64_of_the_cipher_for_every_argument_form()
    {
        var expected = global::XXTEA.XXTEA.EncryptToBase64String("data", "key");
        Assert.Equal(expected, Crypto.encryptXXTEA("data", "key"));
        Assert.Equal(expected, Crypto.encryptXXTEA("data"u8.ToArray(), "key"));
        Assert.Equal(expected, Crypto.encryptXXTEA("data", "key"u8.ToArray()));
        Assert.Equal(expected, Crypto.encryptXXTEA("data"u8.ToArray(), "key"u8.ToArray()));
    }

    /// <summary>
    /// The characters run from 0 to length - 1, all below 128, so each takes one byte in UTF-8 and
    /// the string length equals the key length.
    /// </summary>
    private static string SequenceKey(int length) => new([.. Enumerable.Range(0, length).Select(i => (char)i)]);
}
