using System.Runtime.CompilerServices;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;
using Raylib_cs;

namespace QuillMoor.Engine.Raylib.Audio;

/// <summary>
/// Sounds on the machine's playback device through raylib. A machine without one (a build server, a display
/// without sound) is told once in the log; the game then goes on silently, every voice keeping its clip's
/// timing so that what waits for a sound still sees it end.
/// </summary>
/// <remarks>
/// raylib keeps one sound device per process, as it keeps one window: one backend at a time. A clip is decoded
/// once (its wave is kept while the clip lives); each voice copies the samples into a sound of its own, which
/// is right for the short clips and loops a game plays (a long piece of music costs its decoded size per voice).
/// Call it from the main thread.
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend
{
    static int open;

    readonly Func<double> clock;
    readonly ConditionalWeakTable<AudioClip, DecodedClip> decoded = new();
    bool disposed;

    /// <param name="clock">Seconds of real time, for the voices of a machine without a device.</param>
    public RaylibAudioBackend(Func<double> clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        if (Interlocked.CompareExchange(ref open, 1, 0) != 0)
        {
            throw new InvalidOperationException("a raylib sound device is already open in this process");
        }
        AlsaNative.QuietErrors();
        DeviceReady = RlAudio.OpenDevice(out string reason);
        if (!DeviceReady)
        {
            Log.Warn("audio: no sound device (" + reason + "); the game runs without sound");
        }
    }

    public bool DeviceReady { get; }

    public IAudioVoice Open(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        DecodedClip wave = decoded.GetValue(clip, static c => new DecodedClip(RlAudio.Decode(c)));
        double length = RlAudio.Seconds(wave.Wave);
        return DeviceReady ? new RaylibVoice(RlAudio.NewSound(wave.Wave, clip.Name), length) : new TimedVoice(clock, length);
    }

    /// <summary>Closes the sound device; the voices must have been disposed (the audio system does it when its backend changes).</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        RlAudio.CloseDevice();
        open = 0;
    }

    /// <summary>A decoded wave, freed when its clip is collected (freeing needs no device).</summary>
    sealed class DecodedClip(Wave wave)
    {
        public Wave Wave { get; } = wave;

        ~DecodedClip() => RlAudio.FreeWave(Wave);
    }
}
