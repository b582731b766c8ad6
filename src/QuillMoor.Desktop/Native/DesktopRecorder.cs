using QuillMoor.Engine;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's audio recorder behind the native class "AudioRecorder": between start and stop it keeps
/// the time, and stop writes a valid 16-bit mono WAV file of that length (at most a minute).
/// </summary>
/// <remarks>
/// LIMITATION: the engine has no audio capture, so the samples are silence; the file, its header and its
/// length are real, which is what the recogniser and the voice layer read.
/// </remarks>
public sealed class DesktopRecorder
{
    public const int MAX_SECONDS = 60;

    readonly Func<double> clock;
    int sampleRate;
    string path = "";
    double startedAt;
    int volume = 100;
    int maxMilliseconds = MAX_SECONDS * 1000;

    /// <param name="clock">Seconds of real time.</param>
    public DesktopRecorder(Func<double> clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public bool IsRecording { get; private set; }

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

    /// <summary>Starts a recording into <paramref name="file"/>; false when not initialised or already recording.</summary>
    public bool Start(string file)
    {
        if (sampleRate == 0 || IsRecording || string.IsNullOrEmpty(file))
        {
            return false;
        }
        path = file;
        startedAt = clock();
        IsRecording = true;
        return true;
    }

    /// <summary>Ends the recording and writes its file; answers the file's milliseconds, or -1 when the file could not be written.</summary>
    public int Stop()
    {
        if (!IsRecording)
        {
            return -1;
        }
        IsRecording = false;
        double seconds = Math.Clamp(clock() - startedAt, 0, maxMilliseconds / 1000.0);
        int samples = (int)(seconds * sampleRate);
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(path, WavFile.Encode(new short[samples], sampleRate));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("recording " + path + " could not be written: " + e.Message);
            return -1;
        }
        return (int)(samples * 1000L / sampleRate);
    }

    /// <summary>Ends the recording and writes nothing.</summary>
    public void Cancel() => IsRecording = false;

    public int Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0, 100);
    }
}
