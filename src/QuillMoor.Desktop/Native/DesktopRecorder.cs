using QuillMoor.Engine;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's audio recorder behind the native class "AudioRecorder" and the voice layer: between start and
/// stop it records the engine's microphone, and stop writes what it heard as a 16-bit mono WAV file (at most a
/// minute). A machine without a microphone cannot start a recording; <see cref="LastError"/> says why, and
/// nothing is written, so that no silence passes for a recording.
/// </summary>
public sealed class DesktopRecorder
{
    public const int MAX_SECONDS = 60;

    readonly Microphone microphone;
    int sampleRate;
    string path = "";
    int volume = 100;
    int maxMilliseconds = MAX_SECONDS * 1000;

    public DesktopRecorder(Microphone microphone) => this.microphone = microphone ?? throw new ArgumentNullException(nameof(microphone));

    public bool IsRecording { get; private set; }

    /// <summary>Why the last start or stop failed; empty when it did not.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The longest recording kept, from 1 s to <see cref="MAX_SECONDS"/>; a longer one is cut there.</summary>
    public int MaxMilliseconds
    {
        get => maxMilliseconds;
        set => maxMilliseconds = Math.Clamp(value, 1000, MAX_SECONDS * 1000);
    }

    /// <summary>Where the next recording goes; false for a rate that is not positive or an empty path.</summary>
    public bool Init(int rate, string wavPath)
    {
        if (rate <= 0 || string.IsNullOrEmpty(wavPath))
        {
            return false;
        }
        sampleRate = rate;
        path = wavPath;
        return true;
    }

    public bool Start() => Start(path);

    /// <summary>
    /// Starts a recording into <paramref name="file"/>; false when not initialised, already recording, or the
    /// microphone cannot be had (then <see cref="LastError"/> says why).
    /// </summary>
    public bool Start(string file)
    {
        if (sampleRate == 0 || IsRecording || string.IsNullOrEmpty(file))
        {
            LastError = sampleRate == 0 ? "the recorder was not initialised" : IsRecording ? "already recording" : "no file to record to";
            return false;
        }
        microphone.MaxSeconds = (maxMilliseconds + 999) / 1000;
        if (!microphone.Start(sampleRate))
        {
            LastError = microphone.LastError;
            return false;
        }
        path = file;
        IsRecording = true;
        LastError = "";
        return true;
    }

    /// <summary>Ends the recording and writes its file; answers the file's milliseconds, or -1 when the microphone failed or the file could not be written.</summary>
    public int Stop()
    {
        if (!IsRecording)
        {
            return -1;
        }
        IsRecording = false;
        short[]? samples = microphone.Stop();
        if (samples == null)
        {
            LastError = microphone.LastError;
            return -1;
        }
        int kept = (int)Math.Min(samples.Length, (long)maxMilliseconds * sampleRate / 1000);
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(path, WavFile.Encode(samples.AsSpan(0, kept), sampleRate));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = "the recording could not be written: " + e.Message;
            Log.Error("recording " + path + " could not be written: " + e.Message);
            return -1;
        }
        return (int)(kept * 1000L / sampleRate);
    }

    /// <summary>Ends the recording and writes nothing.</summary>
    public void Cancel()
    {
        if (IsRecording)
        {
            IsRecording = false;
            microphone.Cancel();
        }
    }

    public int Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0, 100);
    }
}
