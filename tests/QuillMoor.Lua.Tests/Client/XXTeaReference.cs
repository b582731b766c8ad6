namespace QuillMoor.Lua.Tests.Client;

/// <summary>
/// An independent transcription of the 64-bit-word cipher, written from the algorithm's text on
/// unsigned words with an explicit arithmetic shift, one step at a time. The tests compare the
/// product code with it; it shares no code with the product.
/// </summary>
internal static class XXTeaReference
{
    const ulong DELTA = 0x9E3779B9;

    static ulong Sar(ulong v, int s) => (ulong)((long)v >> s);

    static ulong Mx(ulong z, ulong y, ulong sum, ulong[] k, int p, int e) =>
        ((Sar(z, 5) ^ (y << 2)) + (Sar(y, 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    public static ulong[] Encipher(ulong[] input, ulong[] k)
    {
        ulong[] v = (ulong[])input.Clone();
        int n = v.Length;
        if (n == 0)
        {
            return v;
        }
        int rounds = 6 + 52 / n;
        ulong sum = 0, y, z = v[n - 1];
        for (int r = 0; r < rounds; r++)
        {
            sum += DELTA;
            int e = (int)((sum >> 2) & 3);
            for (int p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                v[p] += Mx(z, y, sum, k, p, e);
                z = v[p];
            }
            y = v[0];
            v[n - 1] += Mx(z, y, sum, k, n - 1, e);
            z = v[n - 1];
        }
        return v;
    }

    public static ulong[] Decipher(ulong[] input, ulong[] k)
    {
        ulong[] v = (ulong[])input.Clone();
        int n = v.Length;
        if (n == 0)
        {
            return v;
        }
        int rounds = 6 + 52 / n;
        ulong sum = (ulong)rounds * DELTA, z, y = v[0];
        for (int r = 0; r < rounds; r++)
        {
            int e = (int)((sum >> 2) & 3);
            for (int p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                v[p] -= Mx(z, y, sum, k, p, e);
                y = v[p];
            }
            z = v[n - 1];
            v[0] -= Mx(z, y, sum, k, 0, e);
            y = v[0];
            sum -= DELTA;
        }
        return v;
    }
}
