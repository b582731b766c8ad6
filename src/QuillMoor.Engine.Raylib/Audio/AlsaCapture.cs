using System.Text;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Engine.Raylib.Audio;

/// <summary>
/// The desktop's microphone on Linux: 16-bit mono samples from an ALSA capture device ("default" unless told
/// otherwise), read without waiting once a frame. A machine without a sound card, or without ALSA, fails to
/// open with a message that says so.
/// </summary>
/// <remarks>
/// <paramref name="configuration"/>, when given, is ALSA configuration text used instead of the system's, so
/// that a device defined in it can be opened (tests define one that reads a file). The device's buffer holds
/// half a second: a frame that takes longer loses samples, and ALSA's overrun is recovered from.
/// </remarks>
public sealed class AlsaCapture(string device = "default", string? configuration = null) : IAudioCapture
{
    public const uint LATENCY_MICROSECONDS = 500_000;

    public string Device { get; } = string.IsNullOrEmpty(device) ? "default" : device;

    /// <summary>The microphone of this machine: ALSA on Linux, else none.</summary>
    public static IAudioCapture ForThisMachine() => OperatingSystem.IsLinux() ? new AlsaCapture()
        : new NoAudioCapture("sound input is read through ALSA, which only Linux has");

    public IAudioCaptureStream Open(int sampleRate)
    {
        if (!AlsaNative.Available)
        {
            throw new AudioCaptureException("no sound input: the ALSA library (libasound.so.2) is not installed");
        }
        AlsaNative.QuietErrors();
        nint config = configuration == null ? 0 : LoadConfiguration(configuration);
        nint pcm = 0;
        try
        {
            int r = config == 0
                ? AlsaNative.snd_pcm_open(out pcm, Device, AlsaNative.STREAM_CAPTURE, AlsaNative.MODE_NONBLOCK)
                : AlsaNative.snd_pcm_open_lconf(out pcm, Device, AlsaNative.STREAM_CAPTURE, AlsaNative.MODE_NONBLOCK, config);
            if (r < 0)
            {
                throw new AudioCaptureException($"no sound input device \"{Device}\": {AlsaNative.Error(r)}");
            }
            r = AlsaNative.snd_pcm_set_params(pcm, AlsaNative.FORMAT_S16_LE, AlsaNative.ACCESS_RW_INTERLEAVED, 1, (uint)sampleRate, 1, LATENCY_MICROSECONDS);
            if (r >= 0)
            {
                r = AlsaNative.snd_pcm_start(pcm);
            }
            if (r < 0)
            {
                throw new AudioCaptureException($"sound input device \"{Device}\" refuses 16-bit mono at {sampleRate} Hz: {AlsaNative.Error(r)}");
            }
            var stream = new Stream(pcm, config, Device);
            pcm = 0;
            config = 0;
            return stream;
        }
        finally
        {
            if (pcm != 0)
            {
                AlsaNative.snd_pcm_close(pcm);
            }
            if (config != 0)
            {
                AlsaNative.snd_config_delete(config);
            }
        }
    }

    static unsafe nint LoadConfiguration(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        int r = AlsaNative.snd_config_top(out nint config);
        if (r < 0)
        {
            throw new AudioCaptureException("ALSA configuration could not be made: " + AlsaNative.Error(r));
        }
        fixed (byte* p = bytes)
        {
            r = AlsaNative.snd_input_buffer_open(out nint input, p, bytes.Length);
            if (r >= 0)
            {
                r = AlsaNative.snd_config_load(config, input);
                AlsaNative.snd_input_close(input);
            }
        }
        if (r < 0)
        {
            AlsaNative.snd_config_delete(config);
            throw new AudioCaptureException("the ALSA configuration does not parse: " + AlsaNative.Error(r));
        }
        return config;
    }

    sealed class Stream(nint pcm, nint config, string device) : IAudioCaptureStream
    {
        nint pcm = pcm;

        public unsafe int Read(Span<short> into)
        {
            ObjectDisposedException.ThrowIf(pcm == 0, this);
            fixed (short* p = into)
            {
                long n = AlsaNative.snd_pcm_readi(pcm, p, (nuint)into.Length);
                if (n >= 0)
                {
                    return (int)n;
                }
                if (n == -AlsaNative.EAGAIN)
                {
                    return 0;
                }
                // An overrun (the frame was late) or a suspend: recover and go on with the next samples.
                int r = AlsaNative.snd_pcm_recover(pcm, (int)n, 1);
                if (r < 0)
                {
                    throw new AudioCaptureException($"sound input device \"{device}\" failed: {AlsaNative.Error((int)n)}");
                }
                r = AlsaNative.snd_pcm_start(pcm);
                return 0;
            }
        }

        public void Dispose()
        {
            if (pcm != 0)
            {
                AlsaNative.snd_pcm_close(pcm);
                pcm = 0;
                if (config != 0)
                {
                    AlsaNative.snd_config_delete(config);
                }
            }
        }
    }
}
