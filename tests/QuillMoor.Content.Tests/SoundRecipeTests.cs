/*
 * Checks sound recipes from JSON text to rendered WAV bytes. Parse feeds SoundRecipe the text as
 * UTF-8 under a fixed file name; the mixing test renders the first sound and reads it back through
 * WavFile, while the others check note frequencies and the place and message of a ContentError.
 * The sample positions asserted follow from the recipe's rate and tempo, so changing either moves
 * them.
 */
using System.Text;
using QuillMoor.Content.Sounds;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Content.Tests;

public class SoundRecipeTests
{
    static SoundRecipe Parse(string json) => SoundRecipe.Parse("demo.sound.json", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Tracks_are_mixed_over_the_longest_one_and_rests_keep_their_beats()
    {
        SoundRecipe recipe = Parse("""
            { "sounds": [ { "path": "Audio/tune.wav", "rate": 8000, "tempo": 120, "volume": 1, "tracks": [
              [ { "note": "A4", "beats": 1, "wave": "square", "attack": 0, "release": 0 }, { "rest": 1 },
                { "hz": 440, "beats": 1, "wave": "square", "volume": 0.5, "attack": 0, "release": 0 } ],
              [ { "note": "A2", "seconds": 0.25, "wave": "sine" } ] ] } ] }
            """);
        byte[] wav = recipe.sounds[0].Render();
        WavInfo info = WavFile.Read(wav);
        // At tempo 120 a beat lasts 0.5 s, or 4000 samples at 8000 Hz. Three beats give 1500 ms;
        // the second track ends after 2000 samples and does not shorten the mix.
        Assert.Equal((1, 8000, 1500), (info.Channels, info.SampleRate, info.Milliseconds));

        short[] s = WavFile.ReadSamples16(wav);
        // The square wave at full volume, silence during the rest, half volume after it.
        Assert.Equal(short.MaxValue, Math.Abs((int)s[2500]));
        // The rest covers samples 4000 to 8000; the slice stays 100 samples inside both ends.
        Assert.All(s[4100..7900], v => Assert.Equal(0, v));
        Assert.InRange(Math.Abs((int)s[8005]), 16380, 16390);
        // Rendering twice must give identical bytes.
        Assert.Equal(wav, recipe.sounds[0].Render());
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb2", 116.541)]
    [InlineData("H4", null)]
    [InlineData("C9", null)]
    [InlineData("C", null)]
    [InlineData("Cx4", null)]
    public void Note_names_give_equal_tempered_frequencies(string name, double? hz)
    {
        double? got = SoundRecipe.NoteFrequency(name);
        Assert.Equal(hz.HasValue, got.HasValue);
        if (hz.HasValue)
        {
            // Compared to two decimals, as the expected values are rounded: C4 is 440 × 2^(-9/12),
            // about 261.626.
            Assert.Equal(hz.Value, got!.Value, 2);
        }
    }

    /// <summary>
    /// Each row holds the recipe, the JSON path the error must name and a part of its message. The
    /// length case adds up a whole track, 50 + 20 = 70 s against 60, so its place is the tracks and
    /// not one note.
    /// </summary>
    public static TheoryData<string, string, string> BadRecipes => new()
    {
        { """{ "sounds": [ { "path": "Audio/a.ogg", "tracks": [] } ] }""", "sounds[0].path", "must end in .wav" },
        { """{ "sounds": [ { "path": "Audio/a.wav", "tracks": [ [ { "note": "H4", "beats": 1 } ] ] } ] }""", "sounds[0].tracks[0][0].note", "is not a note" },
        { """{ "sounds": [ { "path": "Audio/a.wav", "tracks": [ [ { "note": "A4" } ] ] } ] }""", "sounds[0].tracks[0][0]", "\"beats\" or \"seconds\"" },
        { """{ "sounds": [ { "path": "Audio/a.wav", "tracks": [ [ { "note": "A4", "beats": 1, "wave": "organ" } ] ] } ] }""", "sounds[0].tracks[0][0].wave", "is not a wave" },
        { """{ "sounds": [ { "path": "Audio/a.wav", "tracks": [ [ { "note": "A4", "seconds": 50 }, { "note": "A4", "seconds": 20 } ] ] } ] }""", "sounds[0].tracks", "at most 60 s" },
        { """{ "sounds": [ { "path": "Audio/a.wav", "tracks": [ [ { "rest": 1 } ] ], "rate": 100 } ] }""", "sounds[0].rate", "8000" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void Bad_recipes_name_their_place(string json, string place, string message)
    {
        var e = Assert.Throws<ContentError>(() => Parse(json));
        Assert.Equal(place, e.Place);
        Assert.Contains(message, e.Message);
    }
}
