namespace QuillMoor.Engine.Assets;

/// <summary>
/// Encoded sound carried by a bundle. The bytes stay encoded; the audio backend of the host decodes them
/// when the clip is played, so loading a bundle never waits for a decoder.
/// </summary>
public sealed class AudioClip
{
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

    public override string ToString() => $"AudioClip({Name}, {Format}, {Data.Length} bytes)";
}
