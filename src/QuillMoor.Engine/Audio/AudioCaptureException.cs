namespace QuillMoor.Engine.Audio;

/// <summary>Sound input could not be had or failed; the message says why.</summary>
public sealed class AudioCaptureException : Exception
{
    public AudioCaptureException(string message) : base(message)
    {
    }

    public AudioCaptureException(string message, Exception inner) : base(message, inner)
    {
    }
}
