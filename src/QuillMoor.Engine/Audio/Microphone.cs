namespace QuillMoor.Engine.Audio;

/// <summary>
/// Records 16-bit mono samples from the host's capture device: <see cref="Start"/> opens it, the audio system
/// drains it once a frame, <see cref="Stop"/> answers what was recorded. At most <see cref="MaxSeconds"/> are
/// kept; a longer recording is cut there.
/// </summary>
public sealed class Microphone
{
    public const int DEFAULT_MAX_SECONDS = 60;

    readonly Func<double> clock;
    readonly List<short> samples = new();
    readonly short[] chunk = new short[4096];
    IAudioCaptureStream? stream;
    double startedAt;
    int maxSeconds = DEFAULT_MAX_SECONDS;

    internal Microphone(Func<double> clock) => this.clock = clock;

    /// <summary>The host's sound input; the hosts set it (no input until one does).</summary>
    public IAudioCapture Capture { get; set; } = new NoAudioCapture();

    public bool IsRecording => stream != null;

    public int SampleRate { get; private set; }

    /// <summary>Why the last start or recording failed; empty when it did not.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Real seconds since the recording started.</summary>
    public double RecordedFor => IsRecording ? clock() - startedAt : 0;

    /// <summary>The longest recording kept, 1 to 600 seconds.</summary>
    public int MaxSeconds
    {
        get => maxSeconds;
        set => maxSeconds = Math.Clamp(value, 1, 600);
    }

    /// <summary>Opens the capture device; false (with <see cref="LastError"/>) when it cannot be had or a recording runs.</summary>
    public bool Start(int sampleRate)
    {
        if (IsRecording)
        {
            LastError = "a recording is already running";
            return false;
        }
        if (sampleRate is < 8000 or > 48000)
        {
            LastError = $"sample rate {sampleRate} Hz is not 8000 to 48000";
            return false;
        }
        try
        {
            stream = (Capture ?? new NoAudioCapture()).Open(sampleRate);
        }
        catch (AudioCaptureException e)
        {
            LastError = e.Message;
            Log.Warn("microphone: " + e.Message);
            return false;
        }
        samples.Clear();
        SampleRate = sampleRate;
        startedAt = clock();
        LastError = "";
        return true;
    }

    /// <summary>Ends the recording and answers its samples; null when none ran or the device failed on the way.</summary>
    public short[]? Stop()
    {
        if (stream == null)
        {
            return null;
        }
        Pump();
        if (stream == null)
        {
            return null;
        }
        Close();
        short[] recorded = samples.ToArray();
        samples.Clear();
        return recorded;
    }

    /// <summary>Ends the recording and drops its samples.</summary>
    public void Cancel()
    {
        Close();
        samples.Clear();
    }

    /// <summary>Moves what the device captured into the recording; the audio system calls it every frame.</summary>
    internal void Pump()
    {
        if (stream == null)
        {
            return;
        }
        long limit = (long)maxSeconds * SampleRate;
        try
        {
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                int keep = (int)Math.Min(n, limit - samples.Count);
                for (int i = 0; i < keep; i++)
                {
                    samples.Add(chunk[i]);
                }
                if (keep < n)
                {
                    break;
                }
            }
        }
        catch (AudioCaptureException e)
        {
            LastError = e.Message;
            Log.Error("microphone: the recording failed: " + e.Message);
            Cancel();
        }
    }

    void Close()
    {
        IAudioCaptureStream? open = stream;
        stream = null;
        open?.Dispose();
    }
}
