using System.Buffers.Binary;

namespace QuillMoor.Desktop.Native;

/// <summary>RIFF WAV files of 16-bit mono PCM: written by the desktop recorder, checked by its recogniser and voice layer.</summary>
public static class WavFile
{
    public const int HEADER_BYTES = 44;

    /// <summary>A WAV file of the samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        int dataBytes = samples.Length * 2;
        byte[] file = new byte[HEADER_BYTES + dataBytes];
        Span<byte> h = file;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[(HEADER_BYTES + 2 * i)..], samples[i]);
        }
        return file;
    }

    /// <summary>
    /// The sample rate and duration of a 16-bit mono PCM WAV file as <see cref="Encode"/> writes it; throws
    /// <see cref="InvalidDataException"/> naming what is wrong. The sizes in the header are checked against the file.
    /// </summary>
    public static (int SampleRate, int Milliseconds) Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < HEADER_BYTES || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8)
            || !file[12..16].SequenceEqual("fmt "u8) || !file[36..40].SequenceEqual("data"u8))
        {
            throw new InvalidDataException("not a RIFF WAV file");
        }
        int riffSize = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        int format = BinaryPrimitives.ReadInt16LittleEndian(file[20..]);
        int channels = BinaryPrimitives.ReadInt16LittleEndian(file[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(file[24..]);
        int bits = BinaryPrimitives.ReadInt16LittleEndian(file[34..]);
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(file[40..]);
        if (format != 1 || channels != 1 || bits != 16 || rate <= 0)
        {
            throw new InvalidDataException("not 16-bit mono PCM");
        }
        if (dataBytes < 0 || dataBytes > file.Length - HEADER_BYTES || riffSize != 36 + dataBytes)
        {
            throw new InvalidDataException("the sizes in the header do not match the file");
        }
        return (rate, (int)(dataBytes / 2 * 1000L / rate));
    }
}
