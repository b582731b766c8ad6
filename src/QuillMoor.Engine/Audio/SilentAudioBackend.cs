using QuillMoor.Engine.Assets;

namespace QuillMoor.Engine.Audio;

/// <summary>
/// The backend of a world that has no sound device: every voice is a <see cref="TimedVoice"/> that lasts as long
/// as its clip (known for WAV files and decoded samples; other formats end at once).
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Func<double> clock;

    /// <param name="clock">Seconds of real time.</param>
    public SilentAudioBackend(Func<double> clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public bool DeviceReady => false;

    public IAudioVoice Open(AudioClip clip) => new TimedVoice(clock, LengthOf(clip));

    /// <summary>Seconds of a clip that the engine can read without a decoder; 0 for formats it cannot.</summary>
    public static double LengthOf(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples != null)
        {
            return clip.Samples.Length / (double)clip.Channels / clip.Frequency;
        }
        return clip.Format == "wav" ? WavFile.Read(clip.Data).Seconds : 0;
    }

    public void Dispose()
    {
    }
}
