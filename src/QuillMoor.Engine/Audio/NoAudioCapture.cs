namespace QuillMoor.Engine.Audio;

/// <summary>The capture of a host without sound input: every open fails with the reason given.</summary>
public sealed class NoAudioCapture : IAudioCapture
{
    public const string DEFAULT_REASON = "this host has no sound input";

    public NoAudioCapture(string reason = DEFAULT_REASON) => Reason = string.IsNullOrEmpty(reason) ? DEFAULT_REASON : reason;

    public string Reason { get; }

    public IAudioCaptureStream Open(int sampleRate) => throw new AudioCaptureException(Reason);
}
