using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using QuillMoor.Engine;

namespace QuillMoor.Client.Lua;

/// <summary>
/// The script cipher: the corrected Block TEA (XXTEA) round structure, constant and round count, on
/// 64-bit words. The servers' script bundles are enciphered with exactly this variant, byte order and
/// padding, so none of it may change.
/// </summary>
/// <remarks>
/// FORMAT. Bytes become words by zero-padding to a multiple of 8 and reading each group of 8 as a
/// little-endian signed 64-bit integer; words become bytes the other way round, with every trailing zero
/// byte removed. No length is stored, so plain data that ends in zero bytes loses them in a round trip.
/// A key is its text right-padded with NUL to 32 characters, as UTF-8, of which the first four words
/// count. Arithmetic wraps at 64 bits, ">>" is arithmetic, and the round sum is 64-bit: it does not wrap
/// at 32 bits as in the 32-bit cipher.
/// LIMIT. With a single word the decipher does not invert the encipher (each step reads its neighbour,
/// itself, after changing it); the published 32-bit cipher refuses one word. The servers' tools run the
/// rounds as given here even then, so this does too.
/// </remarks>
public static class XXTea
{
    public const uint DELTA = 0x9E3779B9;

    /// <summary>Key texts and short plain texts are padded to this many characters.</summary>
    public const int MIN_LENGTH = 32;

    public const char SPECIAL_CHAR = '\0';

    /// <summary>Key words of the byte operations with the key they were derived from.</summary>
    sealed class KeyWords
    {
        public KeyWords(string key, long[] words)
        {
            Key = key;
            Words = words;
        }

        public string Key { get; }

        public long[] Words { get; }
    }

    static volatile KeyWords? internalPss;

    /// <summary>Key of the text operations (a setting, <see cref="LuaHostSettings.InternalKey"/>).</summary>
    public static string InternalKey { get; set; } = LuaHostSettings.DEFAULT_INTERNAL_KEY;

    /// <summary>Deciphers bytes with the (cached) key words of <paramref name="key"/>.</summary>
    public static byte[] Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return Array.Empty<byte>();
        }
        long[] k = GetInternalPss(key);
        int padded = PaddedLength(data.Length);
        byte[] buffer = GC.AllocateUninitializedArray<byte>(padded);
        Span<long> words = MemoryMarshal.Cast<byte, long>(buffer.AsSpan());
        if (words.Length < 2 || !BitConverter.IsLittleEndian)
        {
            data.CopyTo(buffer, 0);
            buffer.AsSpan(data.Length).Clear();
            SwapIfBigEndian(words);
            Decipher(words, k[0], k[1], k[2], k[3]);
            SwapIfBigEndian(words);
            return Trimmed(buffer);
        }
        // No copy first: the first round reads the cipher text and writes the new array, the others work in
        // place. Only the last word, which may be short, is put in place (zero-padded) beforehand.
        int whole = data.Length / 8;
        Span<byte> last = buffer.AsSpan((words.Length - 1) * 8, 8);
        data.AsSpan((words.Length - 1) * 8).CopyTo(last);
        last[(data.Length - (words.Length - 1) * 8)..].Clear();
        DecipherFrom(MemoryMarshal.Cast<byte, long>(data.AsSpan(0, Math.Min(whole, words.Length - 1) * 8)), words, k[0], k[1], k[2], k[3]);
        return Trimmed(buffer);
    }

    /// <summary>
    /// Deciphers in the caller's buffer when its length is a multiple of 8 (a written ciphertext is,
    /// unless its last byte happened to be zero) and answers the plain bytes as a part of it; otherwise
    /// answers a new array as <see cref="Decrypt(byte[], string)"/>. For a receive buffer that is thrown
    /// away afterwards: it saves the second 8 MB array of the start-up. <paramref name="data"/> is
    /// overwritten.
    /// </summary>
    public static ArraySegment<byte> DecryptInPlace(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length % 8 != 0)
        {
            return new ArraySegment<byte>(Decrypt(data, key));
        }
        long[] k = GetInternalPss(key);
        Span<long> words = MemoryMarshal.Cast<byte, long>(data.AsSpan());
        SwapIfBigEndian(words);
        Decipher(words, k[0], k[1], k[2], k[3]);
        SwapIfBigEndian(words);
        return new ArraySegment<byte>(data, 0, data.AsSpan().LastIndexOfAnyExcept((byte)0) + 1);
    }

    /// <summary>Enciphers bytes with the (cached) key words of <paramref name="key"/>; the inverse of <see cref="Decrypt(byte[], string)"/> for data of two or more words.</summary>
    public static byte[] Encrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return Array.Empty<byte>();
        }
        long[] v = ToLongArray(data);
        TEAEncrypt(v, GetInternalPss(key));
        return ToByteArray(v);
    }

    /// <summary>
    /// The key words of the byte operations, derived on first use and then kept. A different key
    /// derives (and keeps) its own words: the client only ever uses the script key, and a cache that
    /// answered another key's words would silently give wrong bytes.
    /// </summary>
    public static long[] GetInternalPss(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        KeyWords? cached = internalPss;
        if (cached != null && string.Equals(cached.Key, key, StringComparison.Ordinal))
        {
            return cached.Words;
        }
        var fresh = new KeyWords(key, KeyToWords(key));
        internalPss = fresh;
        return fresh.Words;
    }

    /// <summary>Enciphers a text under the internal key and answers it as lower-case hexadecimal; <paramref name="key"/> is not used.</summary>
    public static string Encrypt(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        long[] v = ToLongArray(Encoding.UTF8.GetBytes(PadText(text)));
        TEAEncrypt(v, KeyToWords(InternalKey));
        return ToHexString(v);
    }

    /// <summary>Deciphers hexadecimal text made by <see cref="Encrypt(string, string)"/>; <paramref name="key"/> is not used. Null and empty are answered as they are.</summary>
    public static string Decrypt(string text, string key)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        long[] v = ToLongArray(text);
        TEADecrypt(v, KeyToWords(InternalKey));
        return Encoding.UTF8.GetString(ToByteArray(v));
    }

    /// <summary>Enciphers a text under the internal key and answers the bytes (trailing zeros removed).</summary>
    public static byte[] EncryptByString(string text, string key)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Warn("=================  Encrypt data  is null or empty   =================");
        }
        long[] v = ToLongArray(Encoding.UTF8.GetBytes(PadText(text ?? "")));
        TEAEncrypt(v, KeyToWords(InternalKey));
        return ToByteArray(v);
    }

    /// <summary>Enciphers <paramref name="v"/> in place and answers it. An empty array is answered unchanged.</summary>
    public static long[] TEAEncrypt(long[] v, long[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckKeyWords(k);
        Encipher(v, k[0], k[1], k[2], k[3]);
        return v;
    }

    /// <summary>Deciphers <paramref name="v"/> in place and answers it. An empty array is answered unchanged.</summary>
    public static long[] TEADecrypt(long[] v, long[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckKeyWords(k);
        Decipher(v, k[0], k[1], k[2], k[3]);
        return v;
    }

    public static long[] ToLongArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var v = new long[PaddedLength(data.Length) / 8];
        data.CopyTo(MemoryMarshal.AsBytes(v.AsSpan()));
        SwapIfBigEndian(v);
        return v;
    }

    /// <summary>Consecutive groups of 16 hexadecimal digits as words; a shorter tail is ignored.</summary>
    public static long[] ToLongArray(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var v = new long[hex.Length / 16];
        for (int i = 0; i < v.Length; i++)
        {
            if (!ulong.TryParse(hex.AsSpan(i * 16, 16), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out ulong w))
            {
                throw new FormatException($"not hexadecimal: \"{hex.Substring(i * 16, 16)}\" at position {i * 16}");
            }
            v[i] = (long)w;
        }
        return v;
    }

    /// <summary>Each word as 8 little-endian bytes, with every trailing zero byte removed.</summary>
    public static byte[] ToByteArray(long[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var bytes = new byte[v.Length * 8];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), v[i]);
        }
        return Trimmed(bytes);
    }

    /// <summary>Each word as 16 lower-case hexadecimal digits of its two's-complement value.</summary>
    public static string ToHexString(long[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var sb = new StringBuilder(v.Length * 16);
        foreach (long w in v)
        {
            sb.Append(((ulong)w).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Drops the cached key words (between tests).</summary>
    internal static void ResetCache() => internalPss = null;

    static long[] KeyToWords(string key) => ToLongArray(Encoding.UTF8.GetBytes(PadText(key)));

    static string PadText(string text) => text.Length < MIN_LENGTH ? text.PadRight(MIN_LENGTH, SPECIAL_CHAR) : text;

    static int PaddedLength(int length) => checked((length + 7) & ~7);

    static byte[] Trimmed(byte[] bytes)
    {
        int n = bytes.AsSpan().LastIndexOfAnyExcept((byte)0) + 1;
        return n == bytes.Length ? bytes : bytes.AsSpan(0, n).ToArray();
    }

    static void CheckKeyWords(long[] k)
    {
        ArgumentNullException.ThrowIfNull(k);
        if (k.Length < 4)
        {
            throw new ArgumentException("the key needs four words", nameof(k));
        }
    }

    static void SwapIfBigEndian(Span<long> words)
    {
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }
    }

    static long Mx(long z, long y, long sum, long key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key ^ z));

    static void Encipher(Span<long> v, long k0, long k1, long k2, long k3)
    {
        int n = v.Length;
        if (n == 0)
        {
            return;
        }
        Span<long> k = stackalloc long[] { k0, k1, k2, k3 };
        int rounds = 6 + 52 / n;
        ulong sum = 0;
        long z = v[n - 1];
        long y;
        while (rounds-- > 0)
        {
            sum += DELTA;
            int e = (int)((sum >> 2) & 3);
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(z, y, (long)sum, k[(p & 3) ^ e]);
            }
            y = v[0];
            z = v[n - 1] += Mx(z, y, (long)sum, k[(p & 3) ^ e]);
        }
    }

    /// <summary>
    /// The hot loop (8 MB of scripts at start-up). Within a round the key word depends only on p mod 4,
    /// so the four words are chosen once per round and the loop runs four steps at a time; the chain
    /// through y is serial, which is what bounds the speed.
    /// </summary>
    static unsafe void Decipher(Span<long> v, long k0, long k1, long k2, long k3)
    {
        int n = v.Length;
        if (n == 0)
        {
            return;
        }
        int rounds = 6 + 52 / n;
        fixed (long* w = v)
        {
            DecipherRounds(w, n, rounds, unchecked((ulong)rounds * DELTA), w[0], k0, k1, k2, k3);
        }
    }

    /// <summary>
    /// As <see cref="Decipher"/> into <paramref name="v"/> from the cipher words <paramref name="source"/> (all but the
    /// last, which is already in place in <paramref name="v"/>): the first round reads the source, so the words
    /// need not be copied first. At least two words.
    /// </summary>
    static unsafe void DecipherFrom(ReadOnlySpan<long> source, Span<long> v, long k0, long k1, long k2, long k3)
    {
        int n = v.Length;
        long* k = stackalloc long[4] { k0, k1, k2, k3 };
        int rounds = 6 + 52 / n;
        ulong sum = unchecked((ulong)rounds * DELTA);
        fixed (long* src = source)
        fixed (long* w = v)
        {
            // Round one: the words below p are still the cipher's, in the source; w[n - 1] was put in place.
            long y = src[0];
            long z;
            int e = (int)((sum >> 2) & 3);
            long s = (long)sum;
            long ke0 = k[e], ke1 = k[1 ^ e], ke2 = k[2 ^ e], ke3 = k[3 ^ e];
            int p = n - 1;
            z = src[p - 1];
            y = w[p] -= Mx(z, y, s, k[(p & 3) ^ e]);
            for (p = n - 2; p > 0 && (p & 3) != 3; p--)
            {
                z = src[p - 1];
                y = w[p] = src[p] - Mx(z, y, s, k[(p & 3) ^ e]);
            }
            for (; p >= 4; p -= 4)
            {
                z = src[p - 1];
                y = w[p] = src[p] - Mx(z, y, s, ke3);
                z = src[p - 2];
                y = w[p - 1] = src[p - 1] - Mx(z, y, s, ke2);
                z = src[p - 3];
                y = w[p - 2] = src[p - 2] - Mx(z, y, s, ke1);
                z = src[p - 4];
                y = w[p - 3] = src[p - 3] - Mx(z, y, s, ke0);
            }
            for (; p > 0; p--)
            {
                z = src[p - 1];
                y = w[p] = src[p] - Mx(z, y, s, k[(p & 3) ^ e]);
            }
            z = w[n - 1];
            y = w[0] = src[0] - Mx(z, y, s, ke0);
            DecipherRounds(w, n, rounds - 1, sum - DELTA, y, k0, k1, k2, k3);
        }
    }

    static unsafe void DecipherRounds(long* w, int n, int rounds, ulong sum, long y, long k0, long k1, long k2, long k3)
    {
        long* k = stackalloc long[4] { k0, k1, k2, k3 };
        long z;
        while (rounds-- > 0)
        {
            int e = (int)((sum >> 2) & 3);
            long s = (long)sum;
            long ke0 = k[e], ke1 = k[1 ^ e], ke2 = k[2 ^ e], ke3 = k[3 ^ e];
            int p = n - 1;
            for (; p > 0 && (p & 3) != 3; p--)
            {
                z = w[p - 1];
                y = w[p] -= Mx(z, y, s, k[(p & 3) ^ e]);
            }
            for (; p >= 4; p -= 4)
            {
                z = w[p - 1];
                y = w[p] -= Mx(z, y, s, ke3);
                z = w[p - 2];
                y = w[p - 1] -= Mx(z, y, s, ke2);
                z = w[p - 3];
                y = w[p - 2] -= Mx(z, y, s, ke1);
                z = w[p - 4];
                y = w[p - 3] -= Mx(z, y, s, ke0);
            }
            for (; p > 0; p--)
            {
                z = w[p - 1];
                y = w[p] -= Mx(z, y, s, k[(p & 3) ^ e]);
            }
            z = w[n - 1];
            y = w[0] -= Mx(z, y, s, ke0);
            sum -= DELTA;
        }
    }
}
