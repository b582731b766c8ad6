using QuillMoor.Engine.Assets;

namespace QuillMoor.Engine.Audio;

/// <summary>
/// What a host gives the audio system: voices for clips. The Raylib host plays them on the sound device (or
/// silently, keeping their timing, when there is none); the headless host records them for tests.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sounds are heard; false when voices only keep their timing.</summary>
    bool DeviceReady { get; }

    /// <summary>A stopped voice of the clip; throws <see cref="InvalidDataException"/> when its bytes do not decode.</summary>
    IAudioVoice Open(AudioClip clip);
}
