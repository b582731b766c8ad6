namespace QuillMoor.Engine.Audio;

/// <summary>The host's sound input: opens the default capture device for 16-bit mono samples.</summary>
public interface IAudioCapture
{
    /// <summary>
    /// An open capture at the rate; throws <see cref="AudioCaptureException"/> with a message a user can act on
    /// when there is no device or it refuses the format.
    /// </summary>
    IAudioCaptureStream Open(int sampleRate);
}
