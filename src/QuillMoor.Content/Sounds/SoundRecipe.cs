using System.Globalization;
using System.Text.Json;
using QuillMoor.Content.Sources;
using QuillMoor.Engine.Audio;

namespace QuillMoor.Content.Sounds;

/// <summary>
/// Sounds made by code: a recipe file ("sounds/*.sound.json") lists sounds, each with its logic path (a ".wav"
/// file), a sample rate, a tempo and tracks of notes that are mixed together. The build renders them to 16-bit
/// mono WAV clips, so the repository holds a few lines of notes instead of recordings.
/// </summary>
/// <remarks>
/// <code>
/// { "sounds": [ { "path": "Audio/click.wav", "rate": 22050, "volume": 0.5,
///     "tracks": [ [ { "wave": "sine", "note": "A5", "to": "A4", "seconds": 0.08, "release": 0.06 } ] ] },
///   { "path": "Audio/theme.wav", "tempo": 100, "tracks": [
///     [ { "note": "C4", "beats": 1 }, { "rest": 1 }, { "note": "E4", "beats": 2, "wave": "triangle" } ],
///     [ { "note": "C3", "beats": 4, "wave": "square", "volume": 0.3 } ] ] } ] }
/// </code>
/// A note takes "note" (a name such as "C4", "F#3", "Bb2") or "hz", a length in "beats" (of the tempo, default
/// 120 a minute) or "seconds", and may take "to" (a note or frequency it glides to), "wave" (sine, triangle,
/// square, saw, noise; default sine), "volume" (0 to 1), "attack" and "release" (seconds of fade in and out).
/// "rest" is a pause of so many beats. Tracks start together; the sound lasts as long as the longest.
/// </remarks>
public sealed class SoundRecipe
{
    /// <summary>Longest sound a recipe may make, in seconds.</summary>
    public const double MAX_SECONDS = 60;

    static readonly string[] waves = ["sine", "triangle", "square", "saw", "noise"];

    public sealed class Sound
    {
        public string path = "";
        public int rate = 16000;
        public double tempo = 120;
        public double volume = 0.8;
        public List<List<Note>> tracks = new();

        /// <summary>Where the sound was given, for errors found later (e.g. a duplicated path).</summary>
        public string place = "";

        public double Seconds => tracks.Count == 0 ? 0 : tracks.Max(t => t.Sum(n => n.seconds));

        /// <summary>The sound as a WAV file.</summary>
        public byte[] Render()
        {
            int length = (int)Math.Ceiling(Seconds * rate);
            float[] mix = new float[length];
            foreach (List<Note> track in tracks)
            {
                int at = 0;
                foreach (Note note in track)
                {
                    int count = (int)Math.Round(note.seconds * rate);
                    if (note.wave != null)
                    {
                        note.Add(mix.AsSpan(at, Math.Min(count, length - at)), rate);
                    }
                    at += count;
                }
            }
            for (int i = 0; i < mix.Length; i++)
            {
                mix[i] = (float)Math.Clamp(mix[i] * volume, -1, 1);
            }
            return WavFile.Encode(mix, rate);
        }
    }

    public sealed class Note
    {
        /// <summary>Null for a rest.</summary>
        public string? wave;
        public double hz;
        public double toHz;
        public double seconds;
        public double volume = 1;
        public double attack = 0.005;
        public double release = 0.02;

        internal void Add(Span<float> into, int rate)
        {
            double phase = 0;
            uint noise = 0x9E3779B9;
            int n = into.Length;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)rate;
                double f = hz + (toHz - hz) * (i / (double)n);
                phase += f / rate;
                phase -= Math.Floor(phase);
                double v = wave switch
                {
                    "sine" => Math.Sin(2 * Math.PI * phase),
                    "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                    "square" => phase < 0.5 ? 1 : -1,
                    "saw" => 2 * phase - 1,
                    _ => (noise = noise * 1664525 + 1013904223) / (double)uint.MaxValue * 2 - 1,
                };
                double envelope = Math.Min(1, Math.Min(attack > 0 ? t / attack : 1, release > 0 ? (n - i) / (double)rate / release : 1));
                into[i] += (float)(v * volume * envelope);
            }
        }
    }

    public static KeyTable Keys { get; } = new("a sound recipe",
        new KeyTable.Key("sounds", "array of objects", "The clips this file renders (below).", Required: true));

    public static KeyTable SoundKeys { get; } = new("a sound",
        new("path", "logic path ending in .wav", "The clip's logic path (\"Audio/click.wav\"): scripts play it by this path.", Required: true),
        new("rate", "integer from 8000 to 48000", "Samples per second. Default: 16000."),
        new("tempo", "number from 20 to 400", "Beats a minute, for the notes' `beats` and `rest`. Default: 120."),
        new("volume", "number from 0 to 1", "The whole clip's volume. Default: 0.8."),
        new("tracks", "array of arrays of notes", $"Tracks that start together, each a list of notes played one after another (below); the clip lasts as long as the longest, more than 0 and at most {MAX_SECONDS} s.", Required: true));

    public static KeyTable NoteKeys { get; } = new("a note",
        new("note", "note name from C0 to B8 (\"C4\", \"F#3\", \"Bb2\")", "The pitch; or give `hz`."),
        new("hz", "number from 16 to 20000", "The pitch in hertz, instead of `note`."),
        new("to", "note name or hertz", "A pitch the note glides to over its length. Default: no glide."),
        new("beats", "number", "The length in beats of the tempo; or give `seconds`."),
        new("seconds", "number", "The length in seconds, instead of `beats`."),
        new("rest", "number of beats", "A pause instead of a note: the other keys are not read."),
        new("wave", "one of " + string.Join(", ", waves.Select(w => "\"" + w + "\"")), "The tone's wave. Default: \"sine\"."),
        new("volume", "number from 0 to 1", "The note's volume. Default: 1."),
        new("attack", "number of seconds from 0 to 10", "Fade-in. Default: 0.005."),
        new("release", "number of seconds from 0 to 10", "Fade-out at the end. Default: 0.02."));

    public List<Sound> sounds = new();

    public static SoundRecipe Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        using JsonDocument doc = SourceJson.Parse(file, bytes);
        JsonElement root = SourceJson.Object(file, doc.RootElement, "top level");
        Keys.Check(file, root, "");
        JsonElement list = SourceJson.Array(file, SourceJson.Required(file, root, "sounds"), "sounds");
        var recipe = new SoundRecipe();
        int index = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            string place = SourceJson.Index("sounds", index++);
            SourceJson.Object(file, item, place);
            SoundKeys.Check(file, item, place);
            var sound = new Sound
            {
                place = place,
                path = SourceJson.Text(file, item, "path", place, null),
                rate = (int)SourceJson.Integer(file, item, "rate", place, 8000, 48000, 16000),
                tempo = SourceJson.TryGet(item, "tempo", out JsonElement tempo) ? SourceJson.Number(file, tempo, place + ".tempo", 20, 400) : 120,
                volume = SourceJson.TryGet(item, "volume", out JsonElement volume) ? SourceJson.Number(file, volume, place + ".volume", 0, 1) : 0.8,
            };
            if (!sound.path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                throw new ContentError(file, place + ".path", $"\"{sound.path}\" must end in .wav: the build writes WAV clips");
            }
            JsonElement tracks = SourceJson.Array(file, SourceJson.Required(file, item, "tracks", place), place + ".tracks");
            int t = 0;
            foreach (JsonElement track in tracks.EnumerateArray())
            {
                string at = SourceJson.Index(place + ".tracks", t++);
                SourceJson.Array(file, track, at);
                var notes = new List<Note>();
                int n = 0;
                foreach (JsonElement note in track.EnumerateArray())
                {
                    notes.Add(ParseNote(file, note, SourceJson.Index(at, n++), sound.tempo));
                }
                sound.tracks.Add(notes);
            }
            if (sound.Seconds <= 0 || sound.Seconds > MAX_SECONDS)
            {
                throw new ContentError(file, place + ".tracks", $"the sound lasts {sound.Seconds.ToString("0.###", CultureInfo.InvariantCulture)} s; it must last more than 0 and at most {MAX_SECONDS} s");
            }
            recipe.sounds.Add(sound);
        }
        return recipe;
    }

    static Note ParseNote(string file, JsonElement item, string place, double tempo)
    {
        SourceJson.Object(file, item, place);
        NoteKeys.Check(file, item, place);
        if (SourceJson.TryGet(item, "rest", out JsonElement rest))
        {
            return new Note { seconds = SourceJson.Number(file, rest, place + ".rest", 0, 1000) * 60 / tempo };
        }
        string wave = SourceJson.Text(file, item, "wave", place, "sine");
        if (!waves.Contains(wave))
        {
            throw new ContentError(file, place + ".wave", $"\"{wave}\" is not a wave: use one of {string.Join(", ", waves)}");
        }
        double hz = Frequency(file, item, place, SourceJson.TryGet(item, "note", out _) ? "note" : "hz");
        var note = new Note
        {
            wave = wave,
            hz = hz,
            toHz = SourceJson.TryGet(item, "to", out _) ? Frequency(file, item, place, "to") : hz,
            volume = SourceJson.TryGet(item, "volume", out JsonElement v) ? SourceJson.Number(file, v, place + ".volume", 0, 1) : 1,
            attack = SourceJson.TryGet(item, "attack", out JsonElement a) ? SourceJson.Number(file, a, place + ".attack", 0, 10) : 0.005,
            release = SourceJson.TryGet(item, "release", out JsonElement r) ? SourceJson.Number(file, r, place + ".release", 0, 10) : 0.02,
        };
        if (SourceJson.TryGet(item, "beats", out JsonElement beats))
        {
            note.seconds = SourceJson.Number(file, beats, place + ".beats", 0, 1000) * 60 / tempo;
        }
        else if (SourceJson.TryGet(item, "seconds", out JsonElement seconds))
        {
            note.seconds = SourceJson.Number(file, seconds, place + ".seconds", 0, MAX_SECONDS);
        }
        else
        {
            throw new ContentError(file, place, "a note needs \"beats\" or \"seconds\"");
        }
        return note;
    }

    /// <summary>The frequency under a key: a number of hertz, or a note name from C0 to B8.</summary>
    static double Frequency(string file, JsonElement item, string place, string key)
    {
        JsonElement value = SourceJson.Required(file, item, key, place);
        if (value.ValueKind == JsonValueKind.Number)
        {
            return SourceJson.Number(file, value, place + "." + key, 16, 20000);
        }
        string name = SourceJson.Text(file, value, place + "." + key);
        return NoteFrequency(name) ?? throw new ContentError(file, place + "." + key, $"\"{name}\" is not a note: a letter A to G, then # or b, then an octave 0 to 8 (\"C4\", \"F#3\", \"Bb2\")");
    }

    /// <summary>The frequency of a note name in equal temperament, A4 = 440 Hz; null for a name that is none.</summary>
    public static double? NoteFrequency(string name)
    {
        if (name.Length is < 2 or > 3)
        {
            return null;
        }
        int step = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]), StringComparison.Ordinal);
        if (step < 0 || name[0] == ' ')
        {
            return null;
        }
        int at = 1;
        if (name.Length == 3)
        {
            step += name[1] switch { '#' => 1, 'b' => -1, _ => int.MinValue / 2 };
            at = 2;
        }
        if (step < -1 || name[at] is < '0' or > '8')
        {
            return null;
        }
        int midi = 12 * (name[at] - '0' + 1) + step;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
