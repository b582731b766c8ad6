using System.Buffers.Binary;

namespace QuillMoor.Engine.Audio;

/// <summary>
/// RIFF WAV files of integer PCM: written by recorders and the content tool (16-bit), read for their length
/// and samples by the silent backends, the recogniser and the voice layer.
/// </summary>
public static class WavFile
{
    /// <summary>Bytes before the samples in a file that the Encode methods write.</summary>
    public const int HEADER_BYTES = 44;

    /// <summary>A 16-bit PCM WAV file of the samples (channels interleaved).</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int dataBytes = samples.Length * 2;
        byte[] file = new byte[HEADER_BYTES + dataBytes];
        Span<byte> h = file;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[(HEADER_BYTES + 2 * i)..], samples[i]);
        }
        return file;
    }

    /// <summary>A 16-bit WAV file of samples in -1..1 (clipped there).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        short[] pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }
        return Encode(pcm, sampleRate, channels);
    }

    /// <summary>
    /// The layout of an integer PCM WAV file (8, 16, 24 or 32 bits, any channel count): its chunks are walked,
    /// every size is checked against the file, and a fault throws <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public static WavInfo Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAV file");
        }
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (riffSize < 4 || riffSize > file.Length - 8)
        {
            throw new InvalidDataException("the sizes in the header do not match the file");
        }
        int end = 8 + (int)riffSize;
        int at = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= end)
        {
            ReadOnlySpan<byte> id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            if (size > end - body)
            {
                throw new InvalidDataException($"chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format == 0)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }
                if (format != 1 || channels < 1 || rate <= 0 || bits is not (8 or 16 or 24 or 32))
                {
                    throw new InvalidDataException($"not integer PCM (format {format}, {channels} channels, {rate} Hz, {bits} bits)");
                }
                return new WavInfo(channels, rate, bits, body, (int)size);
            }
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>The 16-bit samples of a 16-bit WAV file, channels interleaved.</summary>
    public static short[] ReadSamples16(ReadOnlySpan<byte> file)
    {
        WavInfo info = Read(file);
        if (info.BitsPerSample != 16)
        {
            throw new InvalidDataException($"{info.BitsPerSample}-bit samples, not 16-bit");
        }
        ReadOnlySpan<byte> data = file.Slice(info.DataOffset, info.DataLength & ~1);
        short[] samples = new short[data.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        }
        return samples;
    }
}
