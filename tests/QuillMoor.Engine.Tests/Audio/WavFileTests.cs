/*
 * Round-trips WAV data in memory: WavFile.Encode builds a file, and WavFile.Read and ReadSamples16
 * take it apart again, either untouched, with an extra chunk spliced in, or after one deliberate
 * damage. The splice and the damages write at fixed byte offsets, so they depend on Encode putting
 * the format chunk at byte 12 and the data chunk at byte 36.
 */
using System.Buffers.Binary;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void A_written_file_reads_back_with_its_samples_and_length()
    {
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        byte[] file = WavFile.Encode(samples, 16000, channels: 2);

        WavInfo info = WavFile.Read(file);
        // Six 2-byte samples make 12 data bytes; with two channels a frame is 4 bytes, hence 3
        // frames.
        Assert.Equal((2, 16000, 16, WavFile.HEADER_BYTES, 12), (info.Channels, info.SampleRate, info.BitsPerSample, info.DataOffset, info.DataLength));
        Assert.Equal(3, info.Frames);
        Assert.Equal(samples, WavFile.ReadSamples16(file));
        Assert.Equal(32767, WavFile.ReadSamples16(WavFile.Encode([1f, -1f, 2f], 8000))[0]);
    }

    [Fact]
    public void Chunks_before_the_samples_are_stepped_over()
    {
        byte[] plain = WavFile.Encode(new short[800], 8000);
        // "fmt " chunk, then a 3-byte "LIST" chunk (padded to 4), then the data chunk.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        byte[] file = [.. plain[..36], .. list, .. plain[36..]];
        // The RIFF size counts the bytes after the first 8, so it must be rewritten once the file
        // has grown, or Read refuses it.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);

        WavInfo info = WavFile.Read(file);
        Assert.Equal(36 + list.Length + 8, info.DataOffset);
        // 800 mono samples at 8000 per second last 100 ms.
        Assert.Equal(100, info.Milliseconds);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "RIFF", f => f[..8] },
        { "RIFF", f => [.. "RIFX"u8, .. f[4..]] },
        { "sizes in the header", f => { BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), f.Length); return f; } },
        { "runs past the end", f => { BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(40), 1 << 20); return f; } },
        { "not integer PCM", f => { BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(20), 3); return f; } },
        { "no data chunk", f => { "junk"u8.CopyTo(f.AsSpan(36)); return f; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string said, Func<byte[], byte[]> damage)
    {
        byte[] file = damage(WavFile.Encode(new short[100], 8000));
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(file));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }
}
