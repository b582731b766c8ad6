using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// Deciphering 8 MB of scripts, the size of the script bundles at start-up, beside the C peer
/// (../shared/bench/xxtea64.c, gcc -O2), which fills its buffer with the same splitmix64 stream (seed 42)
/// and deciphers it in place. <see cref="Decrypt"/> is the whole client operation (copy, padding,
/// decipher, trailing-zero cut, a new 8 MB array); <see cref="DecryptInPlace"/> the same in the caller's
/// buffer; <see cref="TEADecrypt_in_place"/> is the bare loop, as the C peer
/// measures it. MB/s = 8 × 2^20 / 10^6 / mean seconds. Setup prints the output hash of one decipher of
/// the initial buffer under the peer's key words, to compare with the peer's "fnv1a64".
/// </summary>
[MemoryDiagnoser]
public class XXTeaBenchmarks
{
    const int BYTES = 8 << 20;
    static readonly long[] peerKey = { 0x0123456789ABCDEF, unchecked((long)0xFEDCBA9876543210), unchecked((long)0x8000000000000001), 0x7FFFFFFFFFFFFFFF };

    byte[] cipher = Array.Empty<byte>();
    long[] words = Array.Empty<long>();

    [GlobalSetup]
    public void Setup()
    {
        words = new long[BYTES / 8];
        ulong state = 42;
        for (int i = 0; i < words.Length; i++)
        {
            ulong z = state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            words[i] = (long)(z ^ (z >> 31));
        }
        cipher = MemoryMarshal.AsBytes(words.AsSpan()).ToArray();

        long[] once = (long[])words.Clone();
        XXTea.TEADecrypt(once, peerKey);
        ulong h = 0xcbf29ce484222325;
        foreach (byte b in MemoryMarshal.AsBytes(once.AsSpan()))
        {
            h = (h ^ b) * 0x100000001b3;
        }
        Console.WriteLine($"// decipher(8 MB) fnv1a64={h:x16}");
    }

    [Benchmark]
    public byte[] Decrypt() => XXTea.Decrypt(cipher, LuaHostSettings.DEFAULT_SCRIPT_KEY);

    /// <summary>The same in the receive buffer: no second 8 MB array (whose fresh pages cost about 2 ms here).</summary>
    [Benchmark]
    public ArraySegment<byte> DecryptInPlace() => XXTea.DecryptInPlace(cipher, LuaHostSettings.DEFAULT_SCRIPT_KEY);

    [Benchmark(Baseline = true)]
    public long[] TEADecrypt_in_place() => XXTea.TEADecrypt(words, peerKey);
}
