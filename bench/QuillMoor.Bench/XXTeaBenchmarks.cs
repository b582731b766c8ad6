using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using QuillMoor.Client.Lua;

namespace QuillMoor.Bench;

/// <summary>
/// Deciphering 8 MB of scripts, the size of the script bundles at start-up, beside the C peer in the same
/// process: ../shared/bench/xxtea64.c, compiled by this project with cc -O2 when a C compiler is there
/// (libxxtea64.so), deciphering the same splitmix64 stream (seed 42) in place. <see cref="Decrypt"/> is the
/// whole client operation (padding, decipher, trailing-zero cut, a new 8 MB array); goal: at least as fast
/// as the C peer. <see cref="DecryptInPlace"/> the same in the caller's buffer; <see cref="TEADecrypt_in_place"/>
/// the bare loop, as the C peer measures it. MB/s = 8 × 2^20 / 10^6 / mean seconds. Setup prints the output
/// hash of one decipher of the initial buffer under the peer's key words, to compare with the peer's "fnv1a64".
/// </summary>
[MemoryDiagnoser]
public unsafe class XXTeaBenchmarks : IPeerCheck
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

    [Benchmark]
    public long[] TEADecrypt_in_place() => XXTea.TEADecrypt(words, peerKey);

    /// <summary>The C peer on the same words and key words (skipped, with a message, where it was not built).</summary>
    [Benchmark(Baseline = true)]
    public void C_decipher_in_place()
    {
        if (!peerBuilt)
        {
            throw new InvalidOperationException(Unavailable(nameof(C_decipher_in_place)));
        }
        fixed (long* v = words)
        fixed (long* k = peerKey)
        {
            decipher64(v, (nuint)words.Length, k);
        }
    }

    static readonly bool peerBuilt = NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "libxxtea64.so"), out _);

    public string? Unavailable(string method) =>
        method == nameof(C_decipher_in_place) && !peerBuilt ? "the C cipher peer was not built (no C compiler, or ../shared/bench/xxtea64.c not found)" : null;

    [DllImport("xxtea64", CallingConvention = CallingConvention.Cdecl)]
    static extern void decipher64(long* v, nuint n, long* k);
}
