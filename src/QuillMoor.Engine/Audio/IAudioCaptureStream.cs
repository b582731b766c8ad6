namespace QuillMoor.Engine.Audio;

/// <summary>An open capture device; read on the main thread once a frame.</summary>
public interface IAudioCaptureStream : IDisposable
{
    /// <summary>
    /// Copies the samples captured since the last read (as many as fit) without waiting; 0 when none are ready.
    /// Throws <see cref="AudioCaptureException"/> when the device failed.
    /// </summary>
    int Read(Span<short> into);
}
