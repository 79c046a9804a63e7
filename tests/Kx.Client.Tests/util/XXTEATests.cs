/*
 * Checks the XXTEA cipher on two levels: the block functions, which work on arrays of words, and
 * the byte and text functions, which add a length word and fit the key to 16 bytes. Known results
 * pin down the output, and round trips cover lengths around the word size. The remaining tests
 * look at wrong keys, shortened data and empty input.
 */
namespace Kx.Tests;

public sealed class XXTEATests
{
    // Published corrected-block-TEA vectors (key words, plain words, cipher words).
    public static TheoryData<uint[], uint[], uint[]> BlockVectors => new()
    {
        { [0, 0, 0, 0], [0, 0], [0x053704AB, 0x575D8C80] },
        { [0, 0, 0, 0], [0x01020304, 0x05060708], [0xE6911910, 0x0C35DCDA] },
        { [0x00112233, 0x44556677, 0x8899AABB, 0xCCDDEEFF], [0x01020304, 0x05060708], [0x961D49FC, 0x61FF12D6] },
        { [0x00112233, 0x44556677, 0x8899AABB, 0xCCDDEEFF], [0x01234567, 0x89ABCDEF], [0x34354989, 0xDD7D1A7A] },
        { [0, 0, 0, 0], [0, 0, 0], [0x5E3CD3F0, 0xE109E3CE, 0x79D7C945] },
        { [0x00112233, 0x44556677, 0x8899AABB, 0xCCDDEEFF], [0x00010203, 0x04050607, 0x08090A0B], [0x2E77CCEC, 0x674F5149, 0xA0E56496] },
    };

    [Theory]
    [MemberData(nameof(BlockVectors))]
    public void The_block_cipher_matches_the_published_vectors(uint[] key, uint[] plain, uint[] cipher)
    {
        // Both block functions overwrite the array they are given, so a copy is used and the row's
        // plain words stay intact for the last comparison.
        var words = (uint[])plain.Clone();
        global::XXTEA.XXTEA.EncryptBlock(words, key);
        Assert.Equal(cipher, words);

        global::XXTEA.XXTEA.DecryptBlock(words, key);
        Assert.Equal(plain, words);
    }

    [Fact]
    public void The_framed_cipher_text_matches_the_published_library_vector()
    {
        // Mixes ASCII, Chinese characters and a flag built from surrogate pairs, so a change in
        // the text encoding would alter the result.
        const string text = "Hello World! 你好，中国🇨🇳！";

        Assert.Equal("D4t0rVXUDl3bnWdERhqJmFIanfn/6zAxAY9jD6n9MSMQNoD8TOS4rHHcGuE=", global::XXTEA.XXTEA.EncryptToBase64String(text, "1234567890"));
        Assert.Equal(text, global::XXTEA.XXTEA.DecryptBase64StringToString("D4t0rVXUDl3bnWdERhqJmFIanfn/6zAxAY9jD6n9MSMQNoD8TOS4rHHcGuE=", "1234567890"));
    }

    /// <summary>
    /// The length is rounded up to whole words of 4 bytes and one word is added: 5 bytes become 8 +
    /// 4 = 12, and 100 become 104.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(100, 104)]
    public void Cipher_text_carries_the_length_word_and_round_trips(int length, int cipherLength)
    {
        // The cast wraps above 255, so i = 7 gives 259 - 256 = 3.
        var data = Enumerable.Range(1, length).Select(i => (byte)(i * 37)).ToArray();

        var cipher = global::XXTEA.XXTEA.Encrypt(data, "key");

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(data, global::XXTEA.XXTEA.Decrypt(cipher, "key"));
    }

    [Fact]
    public void Another_key_almost_always_fails_the_length_check()
    {
        var misses = 0;
        for (var i = 0; i < 200; i++)
        {
            var cipher = global::XXTEA.XXTEA.Encrypt([(byte)i], "right key");
            if (global::XXTEA.XXTEA.Decrypt(cipher, "wrong key " + i) is null)
            {
                misses++;
            }
        }

        // Under a wrong key the length word decrypts to an unrelated number that may fit by
        // chance, so a few misses are allowed. Keys and data are fixed, which makes the count the
        // same on each run.
        Assert.True(misses > 190, $"only {misses} of 200 wrong keys were caught");
    }

    [Fact]
    public void Keys_are_cut_or_zero_padded_to_16_bytes()
    {
        var data = "some data"u8.ToArray();
        var long20 = "0123456789abcdefWXYZ"u8.ToArray();
        var five = "abcde"u8.ToArray();

        // Only the first 16 of the 20 key bytes count. Below, five bytes plus eleven zeros act
        // like the five alone, and a text key acts like its bytes.
        Assert.Equal(global::XXTEA.XXTEA.Encrypt(data, long20[..16]), global::XXTEA.XXTEA.Encrypt(data, long20));
        Assert.Equal(global::XXTEA.XXTEA.Encrypt(data, [.. five, .. new byte[11]]), global::XXTEA.XXTEA.Encrypt(data, five));
        Assert.Equal(global::XXTEA.XXTEA.Encrypt(data, five), global::XXTEA.XXTEA.Encrypt(data, "abcde"));
    }

    [Fact]
    public void Empty_data_passes_through_and_damaged_text_gives_nothing()
    {
        // Empty input gets no length word, so the result is empty and not 4 bytes long.
        Assert.Empty(global::XXTEA.XXTEA.Encrypt([], "k"));
        Assert.Empty(global::XXTEA.XXTEA.Decrypt([], "k")!);

        var cipher = global::XXTEA.XXTEA.Encrypt("twelve bytes"u8.ToArray(), "k");
        // Twelve bytes and the length word make 16; cutting 4 leaves whole words, so it is the
        // length check that rejects the data and returns null.
        Assert.Null(global::XXTEA.XXTEA.Decrypt(cipher[..^4], "k"));
        Assert.Null(global::XXTEA.XXTEA.DecryptToString(cipher[..^4], "k"));
        // Text that is not Base64 throws, unlike damaged cipher data, which gives null.
        Assert.Throws<FormatException>(() => global::XXTEA.XXTEA.DecryptBase64String("%%%", "k"));
    }
}
