namespace QuillMoor.Engine.Assets;

/// <summary>
/// Encoded sound carried by a bundle. The bytes stay encoded; the audio backend of the host decodes them
/// when the clip is played, so loading a bundle never waits for a decoder. A clip made from samples
/// (<see cref="FromSamples"/>) holds them decoded instead, with format "pcm" and no bytes.
/// </summary>
public sealed class AudioClip
{
    public const string PCM_FORMAT = "pcm";

    public AudioClip(string name, string format, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ArgumentException.ThrowIfNullOrEmpty(format);
        Format = format.ToLowerInvariant();
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public string Name { get; set; }

    /// <summary>Container of the bytes, lower case: "wav", "ogg", "mp3" and the like.</summary>
    public string Format { get; }

    public byte[] Data { get; }

    /// <summary>Decoded samples in -1..1, channels interleaved; null for an encoded clip.</summary>
    public float[]? Samples { get; private init; }

    /// <summary>Channels of <see cref="Samples"/>; 0 for an encoded clip.</summary>
    public int Channels { get; private init; }

    /// <summary>Samples per second and channel of <see cref="Samples"/>; 0 for an encoded clip.</summary>
    public int Frequency { get; private init; }

    /// <summary>A clip of decoded samples.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, PCM_FORMAT, []) { Samples = samples, Channels = channels, Frequency = frequency };
    }

    public override string ToString() => $"AudioClip({Name}, {Format}, {Data.Length} bytes)";
}
