/*
 * Checks the word cipher and the layers built on it: packing bytes into 64-bit words, key
 * preparation, byte and text operations, and the validation of key settings. The cipher itself is
 * compared with XXTeaReference, which works on unsigned words, so U converts the signed words
 * first. Tests of the upper layers rely on two packing rules: input is padded with zero bytes to
 * whole words, and trailing zero bytes are cut on the way back. Inputs are fixed or generated from
 * fixed seeds, so a failure can be repeated.
 */
using System.Text;
using QuillMoor.Client.Lua;

namespace QuillMoor.Lua.Tests.Client;

public class XXTeaTests
{
    /// <summary>
    /// The second and third words have their top bit set and do not fit a signed constant, hence
    /// the unchecked casts.
    /// </summary>
    static readonly long[] vectorKey = { 0x0123456789ABCDEF, unchecked((long)0xFEDCBA9876543210), unchecked((long)0x8000000000000001), 0x7FFFFFFFFFFFFFFF };
    const string KEY = "qm#Kiln7";

    /// <summary>
    /// The cast keeps the bits and changes only how they are read: -1 becomes the largest unsigned
    /// value.
    /// </summary>
    static ulong[] U(long[] v) => v.Select(x => (ulong)x).ToArray();

    static long[] Words(int n, ulong seed)
    {
        // splitmix64, as the C peer fills its buffer
        var v = new long[n];
        for (int i = 0; i < n; i++)
        {
            // Advances the seed and copies it into z in one statement; the additions and
            // multiplications are meant to wrap at 64 bits.
            ulong z = seed += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            v[i] = (long)(z ^ (z >> 31));
        }
        return v;
    }

    [Fact]
    public void The_published_two_word_vector_deciphers_as_the_peers_agree()
    {
        long[] v = XXTea.TEADecrypt(new long[] { 1, 2 }, vectorKey);
        Assert.Equal("bed89df7d87948d449e031c5cae631e8", XXTea.ToHexString(v));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(1001)]
    public void Both_directions_match_an_independent_implementation(int n)
    {
        long[] plain = Words(n, (ulong)n);
        // Each call gets a clone, so plain stays intact for the comparisons that follow even if
        // the call writes into its argument.
        Assert.Equal(XXTeaReference.Encipher(U(plain), U(vectorKey)), U(XXTea.TEAEncrypt((long[])plain.Clone(), vectorKey)));
        Assert.Equal(XXTeaReference.Decipher(U(plain), U(vectorKey)), U(XXTea.TEADecrypt((long[])plain.Clone(), vectorKey)));
        if (n > 1)
        {
            Assert.Equal(plain, XXTea.TEADecrypt(XXTea.TEAEncrypt((long[])plain.Clone(), vectorKey), vectorKey));
        }
    }

    [Fact]
    public void A_single_word_runs_its_58_rounds_as_given_and_does_not_round_trip()
    {
        long[] one = { 0x1122334455667788 };
        Assert.Equal(XXTeaReference.Decipher(U(one), U(vectorKey)), U(XXTea.TEADecrypt((long[])one.Clone(), vectorKey)));
        // With one word, the word is its own neighbour on both sides. Enciphering derives the mask
        // from the old value, but deciphering has only the new one, so it subtracts a different
        // mask.
        Assert.NotEqual(one, XXTea.TEADecrypt(XXTea.TEAEncrypt((long[])one.Clone(), vectorKey), vectorKey));
        Assert.Empty(XXTea.TEADecrypt(Array.Empty<long>(), vectorKey));
    }

    [Fact]
    public void Bytes_pack_little_endian_with_zero_padding_and_unpack_without_trailing_zeros()
    {
        // Nine bytes need two words: the first byte becomes the lowest of word one, and the ninth
        // stands alone in word two above seven zero bytes.
        Assert.Equal(new long[] { 0x0807060504030201, 0x09 }, XXTea.ToLongArray(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal(new long[] { -1 }, XXTea.ToLongArray(Enumerable.Repeat((byte)0xFF, 8).ToArray()));
        // The zero between 1 and 2 is kept; only the run of zeros at the end is cut, here across
        // both words.
        Assert.Equal(new byte[] { 1, 0, 2 }, XXTea.ToByteArray(new long[] { 0x020001, 0 }));
        Assert.Empty(XXTea.ToByteArray(new long[] { 0, 0 }));
        Assert.Equal("ffffffffffffffff0000000000000001", XXTea.ToHexString(new long[] { -1, 1 }));
        // Hexadecimal is read in groups of 16 digits, highest digit first, and the incomplete
        // group abc at the end is dropped.
        Assert.Equal(new long[] { -1, 1 }, XXTea.ToLongArray("ffffffffffffffff0000000000000001abc"));
        Assert.Throws<FormatException>(() => XXTea.ToLongArray("zzzzzzzzzzzzzzzz"));
    }

    [Fact]
    public void Key_words_are_the_key_padded_with_NUL_to_32_characters()
    {
        long[] k = XXTea.GetInternalPss("ABCDEFGH");
        // Eight ASCII characters fill the first word; the 24 NUL characters of padding make the
        // other three zero.
        Assert.Equal(new long[] { BitConverter.ToInt64(Encoding.ASCII.GetBytes("ABCDEFGH")), 0, 0, 0 }, k);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    [InlineData(1003)]
    public void Bytes_decipher_as_the_reference_under_the_key_words(int length)
    {
        // Seeding with the length gives each case the same bytes in every run.
        var rnd = new Random(length);
        byte[] cipher = new byte[length];
        rnd.NextBytes(cipher);
        byte[] original = (byte[])cipher.Clone();
        ulong[] k = U(XXTea.GetInternalPss(KEY));
        // Packing and key words come from the product code on both sides, so what this compares
        // independently is the deciphering between them.
        byte[] expected = XXTea.ToByteArray(XXTeaReference.Decipher(U(XXTea.ToLongArray(cipher)), k).Select(x => (long)x).ToArray());
        Assert.Equal(expected, XXTea.Decrypt(cipher, KEY));
        // The first round reads the cipher text where it lies: it must stay as it was.
        Assert.Equal(original, cipher);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(15)]
    [InlineData(1024)]
    public void Deciphering_in_place_gives_what_Decrypt_gives(int length)
    {
        byte[] cipher = new byte[length];
        new Random(length).NextBytes(cipher);
        cipher[^1] = 0x5A;
        byte[] expected = XXTea.Decrypt(cipher, KEY);
        byte[] buffer = (byte[])cipher.Clone();
        ArraySegment<byte> plain = XXTea.DecryptInPlace(buffer, KEY);
        Assert.Equal(expected, plain.ToArray());
        // Whole words can be deciphered where they lie, so the result shares the caller's buffer.
        // Fifteen bytes must first be padded to 16, which needs another array.
        Assert.Equal(length % 8 == 0, ReferenceEquals(plain.Array, buffer));
    }

    [Fact]
    public void Nine_bytes_are_two_words_and_survive_a_round_trip()
    {
        // Two words avoid the single-word case, and the last byte is not zero, so cutting the
        // padding leaves exactly these nine.
        byte[] plain = { 9, 8, 7, 6, 5, 4, 3, 2, 1 };
        byte[] cipher = XXTea.Encrypt(plain, KEY);
        Assert.Equal(plain, XXTea.Decrypt(cipher, KEY));
    }

    [Fact]
    public void Trailing_zeros_of_a_ciphertext_are_restored_by_the_padding()
    {
        // A ciphertext whose last word has zero high bytes: written out, they are cut.
        long[] cipherWords = { 0x0102030405060708, 0x0000000000A1B2C3 };
        byte[] written = XXTea.ToByteArray(cipherWords);
        // Eight bytes of the first word plus the three used bytes of the second; the five zero
        // bytes above them are cut.
        Assert.Equal(11, written.Length);
        long[] k = XXTea.GetInternalPss(KEY);
        byte[] fromWords = XXTea.ToByteArray(XXTea.TEADecrypt((long[])cipherWords.Clone(), k));
        Assert.Equal(fromWords, XXTea.Decrypt(written, KEY));
    }

    [Fact]
    public void Plain_data_ending_in_zeros_loses_them_and_all_zero_results_are_empty()
    {
        byte[] plain = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 0 };
        // Of the twelve bytes the two zeros at the end cannot be told from padding, so ten come
        // back.
        Assert.Equal(plain[..10], XXTea.Decrypt(XXTea.Encrypt(plain, KEY), KEY));
        // Enciphered as words because the aim is a plaintext of nothing but zeros, which deciphers
        // to an empty array.
        byte[] zerosEnciphered = XXTea.ToByteArray(XXTea.TEAEncrypt(new long[2], XXTea.GetInternalPss(KEY)));
        Assert.Empty(XXTea.Decrypt(zerosEnciphered, KEY));
        Assert.Empty(XXTea.Decrypt(Array.Empty<byte>(), KEY));
    }

    [Fact]
    public void Another_key_gets_its_own_key_words()
    {
        byte[] plain = Encoding.UTF8.GetBytes("local x = 1 return x");
        byte[] underA = XXTea.Encrypt(plain, "keyAAAAA");
        byte[] underB = XXTea.Encrypt(plain, "keyBBBBB");
        Assert.NotEqual(underA, underB);
        Assert.Equal(plain, XXTea.Decrypt(underA, "keyAAAAA"));
        Assert.Equal(plain, XXTea.Decrypt(underB, "keyBBBBB"));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("中文的脚本密钥")]
    [InlineData("a text of more than thirty-two characters, so it is not padded")]
    public void Text_operations_use_the_internal_key_and_hexadecimal(string text)
    {
        // The key argument has no effect on the text operations: another key gives the same
        // digits, and decryption succeeds whatever is passed.
        string hex = XXTea.Encrypt(text, "ignored");
        Assert.Equal(hex, XXTea.Encrypt(text, "another ignored key"));
        Assert.Matches("^[0-9a-f]+$", hex);
        // Each word is written as 16 digits, leading zeros included.
        Assert.Equal(0, hex.Length % 16);
        Assert.Equal(text, XXTea.Decrypt(hex, "ignored"));
        // Despite its name, the result is the raw bytes behind the same hexadecimal text, with
        // trailing zero bytes cut.
        Assert.Equal(XXTea.ToByteArray(XXTea.ToLongArray(hex)), XXTea.EncryptByString(text, "ignored"));
        Assert.Equal("", XXTea.Decrypt("", "x"));
        // The cast selects the string overload, since a bare null would also fit the byte array
        // one.
        Assert.Null(XXTea.Decrypt((string)null!, "x"));
    }

    [Fact]
    public void Settings_refuse_keys_that_the_cipher_would_cut_or_garble()
    {
        Assert.Equal(LuaHostSettings.DEFAULT_SCRIPT_KEY, new LuaHostSettings().Validate().ScriptKey);
        Assert.Equal(16, LuaHostSettings.DEFAULT_INTERNAL_KEY.Length);
        Assert.Throws<ArgumentException>(() => new LuaHostSettings { ScriptKey = "" }.Validate());
        // The key words hold 32 characters, so 33 is the first length to be refused; the next case
        // is refused for characters outside ASCII.
        Assert.Throws<ArgumentException>(() => new LuaHostSettings { InternalKey = new string('k', 33) }.Validate());
        Assert.Throws<ArgumentException>(() => new LuaHostSettings { ScriptKey = "密钥" }.Validate());
    }
}
