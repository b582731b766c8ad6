/*
 * Checks clip playback in the shared test window and sound capture through ALSA. Playback tests
 * call Play through OnWindow and then look at the world's list of playing sources. Capture tests
 * need no sound card: one defines an ALSA device that reads a file, the other names a device that
 * does not exist.
 */
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Raylib.Audio;
using QuillMoor.Testing;

namespace QuillMoor.Engine.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class AudioTests
{
    readonly WindowFixture w;

    public AudioTests(WindowFixture window) => w = window;

    [Fact]
    public void A_wav_clip_plays_for_its_decoded_length_with_or_without_a_sound_device()
    {
        // 4000 samples at 16000 a second last 0.25 seconds, the length expected below.
        var clip = new AudioClip("beep", "wav", WavFile.Encode(new short[4000], 16000));
        AudioSource beep = w.OnWindow(() => w.World.Audio.Play(clip));
        Assert.Equal(0.25, beep.Length, 3);
        Assert.True(beep.IsPlaying);
        w.StepUntil(() => !beep.IsPlaying, "the quarter-second clip to end", seconds: 10);
        // An ended source must also leave the list, not just stop playing.
        Assert.DoesNotContain(w.World.Audio.Playing, s => s.Clip == clip);
    }

    [Fact]
    public void A_clip_the_decoder_cannot_read_is_refused_with_its_name()
    {
        var clip = new AudioClip("noise", "ogg", [1, 2, 3, 4, 5, 6, 7, 8]);
        // The assert sits inside OnWindow, so the exception is caught right where Play throws it
        // and handed back as the result.
        var e = w.OnWindow(() => Assert.Throws<InvalidDataException>(() => w.World.Audio.Play(clip)));
        Assert.Contains("\"noise\"", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(w.World.Audio.Playing, s => s.Clip == clip);
    }

    [Fact]
    public void The_alsa_microphone_reads_the_samples_of_its_device()
    {
        using var folder = new TempFolder();
        // One second at 16000 Hz: a sine of amplitude 8000 that repeats about every 63 samples.
        short[] spoken = Enumerable.Range(0, 16000).Select(i => (short)(8000 * Math.Sin(i / 10.0))).ToArray();
        string raw = Path.Combine(folder.Path, "spoken.raw");
        // Samples are written without a header, as the device's raw format expects.
        File.WriteAllBytes(raw, System.Runtime.InteropServices.MemoryMarshal.AsBytes(spoken.AsSpan()).ToArray());
        // A device that reads the file instead of a sound card, and never waits for one.
        string config = $"pcm.spoken {{ type file slave {{ pcm {{ type null }} }} file \"/dev/null\" infile \"{raw}\" format raw }}";
        // The name must match the pcm.spoken entry in the configuration.
        var capture = new AlsaCapture("spoken", config);

        using IAudioCaptureStream stream = capture.Open(16000);
        var heard = new List<short>();
        short[] chunk = new short[1000];
        Wait.Until(() =>
        {
            int n = stream.Read(chunk);
            // A read may fill only part of the chunk, so just its first n samples count.
            heard.AddRange(chunk.Take(n));
            return heard.Count >= spoken.Length;
        }, "a second of samples from the device", TimeSpan.FromSeconds(10));
        // The last read can run past the spoken second, so the surplus is cut off.
        Assert.Equal(spoken, heard.Take(spoken.Length));
    }

    [Fact]
    public void A_missing_capture_device_fails_with_its_name()
    {
        var e = Assert.Throws<AudioCaptureException>(() => new AlsaCapture("quillmoor_missing").Open(16000));
        Assert.Contains("no sound input device \"quillmoor_missing\"", e.Message, StringComparison.Ordinal);
    }
}
