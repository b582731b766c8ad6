/*
 * Stores a clip as its format string followed by the encoded bytes, which carry no length and so
 * must come last in the payload. Decode copies them out next to the format, and Create joins that
 * pair with a name supplied by the caller.
 */
namespace QuillMoor.Engine.Assets;

/// <summary>Audio clips: the container format's name and the encoded bytes.</summary>
internal sealed class AudioKind : AssetKind
{
    public const string NAME = "audio";

    public AudioKind() : base(NAME, typeof(AudioClip)) { }

    public override string GetName(object value) => ((AudioClip)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output)
    {
        var clip = (AudioClip)value;
        output.WriteString(clip.Format);
        output.WriteRaw(clip.Data);
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        string format = input.ReadString();
        if (format.Length == 0)
        {
            throw input.Fail("audio clip without a format");
        }
        // The tuple's types and order must match the cast in Create, which unboxes it.
        return (format, input.ReadRemaining().ToArray());
    }

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var (format, data) = ((string, byte[]))decoded!;
        return new AudioClip(name, format, data);
    }
}
