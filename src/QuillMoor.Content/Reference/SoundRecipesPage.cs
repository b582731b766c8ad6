/*
 * Builds the Markdown page on sounds written as notes. Write follows FormatReference.Header with
 * the key tables of SoundRecipe, from the file to the single note, and ends with EXAMPLE. Key
 * changes in SoundRecipe reach the page by themselves; the introduction is fixed text.
 */
using System.Text;
using QuillMoor.Content.Sounds;

namespace QuillMoor.Content.Reference;

/// <summary>The reference page of sound recipes ("sounds/*.sound.json").</summary>
public static class SoundRecipesPage
{
    /// <summary>
    /// Shows both ways to give a length: the click in "seconds", the theme in "beats". The theme's
    /// two tracks are equally long: 1 + 1 + 2 beats against a single note of 4.
    /// FormatReference.Examples lists it as a whole file, so it must stay one.
    /// </summary>
    public const string EXAMPLE = """
        {
          "sounds": [
            { "path": "Audio/click.wav", "rate": 22050, "volume": 0.5,
              "tracks": [ [ { "wave": "sine", "note": "A5", "to": "A4", "seconds": 0.08, "release": 0.06 } ] ] },
            { "path": "Audio/theme.wav", "tempo": 100, "tracks": [
              [ { "note": "C4", "beats": 1 }, { "rest": 1 }, { "note": "E4", "beats": 2, "wave": "triangle" } ],
              [ { "hz": 130.81, "beats": 4, "wave": "square", "volume": 0.3 } ] ] }
          ]
        }
        """;

    public static string Write()
    {
        var page = new StringBuilder(FormatReference.Header("Sound recipes", """
            Sounds made by code: every `sounds/*.sound.json` file of the sources lists clips, each with its logic
            path and tracks of notes. The build renders them and ships them as WAV clips, so the sources hold
            recipes, not recordings; a clip can also be a file at `assets/{logic path}` (.wav, .ogg, .mp3),
            shipped as it is. Scripts play a clip by its logic path (see `Audio` in the Lua API).
            """));
        page.Append("## Keys\n\n").Append(SoundRecipe.Keys.Markdown());
        page.Append("\n## sounds: each entry\n\n").Append(SoundRecipe.SoundKeys.Markdown());
        // Notes and rests share one table, because both are entries of the same track array.
        page.Append("\n## Notes\n\nEach entry of a track is a note (a pitch and a length) or a rest:\n\n").Append(SoundRecipe.NoteKeys.Markdown());
        page.Append("\n## Example\n\n```json\n").Append(EXAMPLE).Append("\n```\n");
        return page.ToString();
    }
}
