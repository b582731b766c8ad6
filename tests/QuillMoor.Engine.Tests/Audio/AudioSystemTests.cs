/*
 * Exercises the audio system against a headless host that records voices instead of making sound.
 * Time passes only through RunFrames, at 0.1 seconds a frame, so each test works out how many
 * frames a clip needs and checks the state on both sides of its end. Playback is started through
 * Audio and observed twice: on the AudioSource the caller holds and on the RecordedVoice the host
 * was given. The microphone tests work the same way, with samples fed in by hand.
 */
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Audio;
using QuillMoor.Engine.Headless;

namespace QuillMoor.Engine.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so worlds, voices and
/// volumes are not shared between tests.
/// </summary>
public sealed class AudioSystemTests : IDisposable
{
    readonly TestWorld t = new(frameSeconds: 0.1f);

    AudioSystem Audio => t.World.Audio;

    /// <summary>
    /// Silent samples, as only the length matters: 0.5 seconds at 8000 Hz is an array of 4000
    /// zeros.
    /// </summary>
    static AudioClip Tone(string name, double seconds, int rate = 8000) =>
        new(name, "wav", WavFile.Encode(new short[(int)(seconds * rate)], rate));

    /// <summary>
    /// Single throws unless exactly one voice has the clip, so use this for clips played once.
    /// Voices that have finished are still listed, which allows checks after the end.
    /// </summary>
    RecordedVoice VoiceOf(AudioSource source) => t.Host.Audio.Voices.Single(v => v.Clip == source.Clip);

    [Fact]
    public void A_clip_plays_for_its_length_then_finishes_once_and_lets_go_of_its_voice()
    {
        AudioSource click = Audio.Play(Tone("click", 0.5));
        int finished = 0;
        click.Finished += _ => finished++;
        Assert.Equal(0.5, click.Length, 3);
        Assert.Equal(["click"], t.Host.Audio.Played);

        // 0.4 seconds of a 0.5 second clip, so it must still be playing. The three frames further
        // down bring the total to 0.7, safely past the end.
        t.Host.RunFrames(4);
        Assert.True(click.IsPlaying);
        Assert.Equal(0, finished);

        t.Host.RunFrames(3);
        Assert.False(click.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Empty(Audio.Playing);
        Assert.True(VoiceOf(click).Disposed);

        // The voice is already disposed here. Using the finished source must neither throw nor
        // raise Finished a second time.
        click.Volume = 0.5f;
        click.Resume();
        t.Host.RunFrames(2);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_loop_starts_again_until_stopped_and_a_stop_is_not_a_finish()
    {
        AudioSource loop = Audio.Play(Tone("loop", 0.25), loop: true);
        bool finished = false;
        loop.Finished += _ => finished = true;

        // One second is four times the length of the clip. Asking for only 3 plays leaves room for
        // restarts that wait for the next frame.
        t.Host.RunFrames(10);
        Assert.True(loop.IsPlaying);
        Assert.True(VoiceOf(loop).Plays >= 3);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.True(VoiceOf(loop).Stopped);
        // One more frame runs after the stop, so a Finished event raised late would be caught.
        t.Host.RunFrames(1);
        Assert.False(finished);
    }

    [Fact]
    public void Pausing_holds_the_sound_and_a_higher_pitch_ends_it_sooner()
    {
        AudioSource paused = Audio.Play(Tone("paused", 0.3));
        paused.Pause();
        // A full second passes, over three times the clip's length. A paused source still counts
        // as playing.
        t.Host.RunFrames(10);
        Assert.True(paused.IsPlaying);
        Assert.True(paused.IsPaused);
        paused.Resume();
        // 0.4 seconds is enough for the whole 0.3 second clip, wherever in it the pause fell.
        t.Host.RunFrames(4);
        Assert.False(paused.IsPlaying);

        // At pitch 2 the one second clip lasts 0.5 seconds, so 6 frames are enough; at normal
        // pitch it would still be playing.
        AudioSource fast = Audio.Play(Tone("fast", 1.0), pitch: 2f);
        t.Host.RunFrames(6);
        Assert.False(fast.IsPlaying);
        Assert.Equal(2f, t.Host.Audio.Voices.Single(v => v.Clip.Name == "fast").Pitch);
    }

    /// <summary>
    /// Covers values below and above the range. NaN has its own case because every ordered
    /// comparison with it is false, so a plain range check could let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(5f)]
    [InlineData(float.NaN)]
    public void A_pitch_outside_the_limits_is_refused_and_plays_nothing(float pitch)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Audio.Play(Tone("bad", 0.1), pitch: pitch));
        Assert.Empty(Audio.Playing);
        // Holds if no voice was opened, and also if one was opened and then released; what must
        // not remain is a live voice.
        Assert.All(t.Host.Audio.Voices, v => Assert.True(v.Disposed));
    }

    /// <summary>
    /// Each factor is limited before multiplying: 0.5 * 0.5 * 0.8 gives 0.2, a master of 2 counts
    /// as 1 and leaves 0.5, and a negative or NaN factor counts as 0.
    /// </summary>
    [Theory]
    // master, channel, own volume → what the voice is given
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.2f)]
    [InlineData(2f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, -1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 1f, 0f)]
    public void Master_channel_and_own_volumes_multiply_and_apply_to_playing_sounds(float master, float channel, float own, float heard)
    {
        AudioSource effect = Audio.Play(Tone("effect", 5), volume: own);
        AudioSource music = Audio.PlayMusic(Tone("music", 5));
        // Set after both sounds have started, so the new volumes must reach voices that are
        // already playing.
        Audio.MasterVolume = master;
        Audio.SetVolume(AudioChannel.Effects, channel);

        Assert.Equal(heard, VoiceOf(effect).Volume, 4);
        // The effects channel must not touch the music. MasterVolume is read back, not taken from
        // the parameter, because it holds the limited value.
        Assert.Equal(Audio.MasterVolume, VoiceOf(music).Volume, 4);
    }

    [Fact]
    public void New_music_replaces_the_old_and_a_full_mixer_drops_its_oldest_effect()
    {
        AudioSource first = Audio.PlayMusic(Tone("first", 5));
        Assert.True(first.Loop);
        // Plain Play on the music channel replaces the current piece just as PlayMusic does.
        AudioSource second = Audio.Play(Tone("second", 5), AudioChannel.Music);
        Assert.False(first.IsPlaying);
        Assert.Same(second, Audio.Music);

        // Together with the music this is one source more than the mixer holds. The oldest effect
        // gives way, although the music started earlier, so music is spared.
        var effects = Enumerable.Range(0, AudioSystem.MAX_SOURCES).Select(i => Audio.Play(Tone("e" + i, 5))).ToList();
        Assert.Equal(AudioSystem.MAX_SOURCES, Audio.Playing.Count);
        Assert.False(effects[0].IsPlaying);
        Assert.True(effects[1].IsPlaying);
        Assert.True(second.IsPlaying);

        Audio.StopAll();
        Assert.Empty(Audio.Playing);
        Assert.Null(Audio.Music);
    }

    [Fact]
    public void A_clip_whose_bytes_are_no_wav_file_is_refused()
    {
        // Four bytes without a RIFF header. The clip itself can be created; the error comes when
        // it is played.
        var e = Assert.Throws<InvalidDataException>(() => Audio.Play(new AudioClip("broken", "wav", [1, 2, 3, 4])));
        Assert.Contains("RIFF", e.Message, StringComparison.Ordinal);
        Assert.Empty(Audio.Playing);
    }

    [Fact]
    public void The_microphone_records_what_the_device_captured_up_to_its_limit()
    {
        Microphone mic = Audio.Microphone;
        // One second at 8000 Hz caps the recording at 8000 samples. The two feeds bring 10000, so
        // the last 2000 are dropped.
        mic.MaxSeconds = 1;
        Assert.True(mic.Start(8000));
        Assert.Equal(8000, t.Host.Capture.OpenedRate);
        t.Host.Capture.Feed(Enumerable.Range(0, 5000).Select(i => (short)i).ToArray());
        t.Host.RunFrames(1);
        t.Host.Capture.Feed(new short[5000]);
        // A second start during a recording is refused and leaves the samples gathered so far in
        // place.
        Assert.False(mic.Start(8000));

        short[]? recorded = mic.Stop();
        Assert.NotNull(recorded);
        Assert.Equal(8000, recorded.Length);
        // Sample 4999 is the last of the first feed, where each value equals its index, so the
        // start of the recording is kept in order.
        Assert.Equal(4999, recorded[4999]);
        Assert.False(t.Host.Capture.IsOpen);
        // With nothing being recorded any more, Stop returns null and not an empty array.
        Assert.Null(mic.Stop());
    }

    [Fact]
    public void A_machine_without_a_microphone_fails_to_start_with_its_reason()
    {
        // Makes the device fail to open. Start reports that by returning false and keeping the
        // reason in LastError, so a caller needs no exception handling.
        t.Host.Capture.Unavailable = "no sound input device \"default\"";
        Assert.False(Audio.Microphone.Start(16000));
        Assert.Equal("no sound input device \"default\"", Audio.Microphone.LastError);
        Assert.False(Audio.Microphone.IsRecording);
    }

    public void Dispose() => t.Dispose();
}
