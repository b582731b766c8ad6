using QuillMoor.Engine.Audio;

namespace QuillMoor.Engine.Headless;

/// <summary>
/// A capture device for tests: hands out the samples queued with <see cref="Feed"/>, or refuses to open with
/// <see cref="Unavailable"/> as a machine without a microphone does.
/// </summary>
public sealed class ScriptedAudioCapture : IAudioCapture
{
    readonly Queue<short> queued = new();

    /// <summary>When set, opening fails with this message.</summary>
    public string? Unavailable { get; set; }

    /// <summary>The rate the last open asked for.</summary>
    public int OpenedRate { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>Samples the device will deliver, at the next reads.</summary>
    public void Feed(ReadOnlySpan<short> samples)
    {
        foreach (short s in samples)
        {
            queued.Enqueue(s);
        }
    }

    public IAudioCaptureStream Open(int sampleRate)
    {
        if (Unavailable != null)
        {
            throw new AudioCaptureException(Unavailable);
        }
        OpenedRate = sampleRate;
        IsOpen = true;
        return new Stream(this);
    }

    sealed class Stream(ScriptedAudioCapture device) : IAudioCaptureStream
    {
        public int Read(Span<short> into)
        {
            int n = 0;
            while (n < into.Length && device.queued.TryDequeue(out short s))
            {
                into[n++] = s;
            }
            return n;
        }

        public void Dispose() => device.IsOpen = false;
    }
}
