using System.Text;
using System.Text.Json;

namespace QuillMoor.Content.Sources;

/// <summary>
/// The keys one kind of object in an authors' file may hold, each with the form of its value and what it
/// means. The readers refuse a key that is not in the table with the table's names, and the format
/// references in docs/formats are written from the same tables, so the two cannot drift apart.
/// </summary>
public sealed class KeyTable
{
    /// <param name="Name">The key as written in the file.</param>
    /// <param name="Value">The form of its value, for authors ("digit string", "[x, y]").</param>
    /// <param name="Meaning">What it does, and its default when it has one.</param>
    /// <param name="Required">Whether the object must have it.</param>
    public sealed record Key(string Name, string Value, string Meaning, bool Required = false);

    readonly Key[] keys;

    /// <param name="what">The kind of object, as a message names it ("an image of a picture recipe").</param>
    public KeyTable(string what, params Key[] keys)
    {
        What = what;
        this.keys = keys;
    }

    public string What { get; }

    public IReadOnlyList<Key> Keys => keys;

    /// <summary>The keys' names, in the table's order, as messages list them.</summary>
    public string Names => string.Join(", ", keys.Select(k => k.Name));

    public bool Contains(string name) => keys.Any(k => k.Name == name);

    /// <summary>Refuses the first key of <paramref name="obj"/> that the table does not name; <paramref name="place"/> is the object's place.</summary>
    public void Check(string file, JsonElement obj, string place)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!Contains(p.Name))
            {
                throw new ContentError(file, SourceJson.Join(place, p.Name), $"is not a key of {What} (keys: {Names})");
            }
        }
    }

    /// <summary>The table in Markdown: key, value, whether it is required, meaning.</summary>
    public string Markdown()
    {
        var text = new StringBuilder();
        text.Append("| Key | Value | Required | Meaning |\n|---|---|---|---|\n");
        foreach (Key k in keys)
        {
            text.Append($"| `{k.Name}` | {Cell(k.Value)} | {(k.Required ? "yes" : "")} | {Cell(k.Meaning)} |\n");
        }
        return text.ToString();
    }

    /// <summary>A text made safe for one Markdown table cell.</summary>
    public static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
