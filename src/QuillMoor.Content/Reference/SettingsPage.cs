/*
 * Documents the client's settings file by reflection over the settings types. Write adds a fixed
 * introduction, then calls Table for ClientSettings and again for the nested PlatformSettings,
 * each time with a new instance whose field values serve as the defaults. Table makes a row for
 * each public field that has a JSON name, asks TemplateCompiler for the value's form and text and
 * DocComments for its meaning, and leaves the default blank where Secret matches the key.
 */
using System.Reflection;
using System.Text;
using System.Text.Json.Serialization;
using QuillMoor.Client.Core;
using QuillMoor.Client.Platform;
using QuillMoor.Content.Build;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Reference;

/// <summary>
/// The reference page of the desktop client's settings file (--settings FILE): every key of
/// <see cref="ClientSettings"/> and of its "platform" object, with its form, its default and its comment.
/// </summary>
public static class SettingsPage
{
    /// <summary>
    /// DocComments gives an empty summary when an assembly has no XML file beside it, so the
    /// Meaning column is filled only where those files are present.
    /// </summary>
    public static string Write(DocComments comments)
    {
        // The page has its own opening instead of FormatReference.Header, whose text speaks of the
        // content tool's key tables; these keys come from the client's types.
        var page = new StringBuilder("""
            # The client settings file

            Written from the settings types of the client (`ClientSettings`, `PlatformSettings`) and their comments;
            the tests regenerate it and fail when it is stale.

            The desktop client reads it with `quillmoor --settings FILE`: one JSON object (comments and trailing
            commas allowed), every key optional, a key it does not know refused, a bad value refused with the key's
            name. Without the file every key has its default. The values are never logged; keys, tokens and
            secrets below show no default, since their built-in values are for development only. On the desktop
            `sleep_check` is on unless the file turns it off.

            To play against real servers, name them: `cdn_path` (the update server; the client then starts no
            update server of its own) and `game_server` (`host:port`; the client then starts no game server), and
            give `xx_key` the key your content was built with (`script_key` of `content.json`, or `--key`):

            ```json
            {
              "cdn_path": "https://cdn.example.com/mygame",
              "game_server": "game.example.com:7001",
              "xx_key": "8chars!!"
            }
            ```


            """);
        page.Append("## Keys\n\n");
        // Defaults are read from a freshly constructed object, so changing an initial value in the
        // settings type changes the page.
        Table(page, typeof(ClientSettings), new ClientSettings(), comments);
        page.Append("\n## platform\n\nThe platform services' ids, keys and endpoints, and the desktop's development login:\n\n");
        Table(page, typeof(PlatformSettings), new PlatformSettings(), comments);
        return page.ToString();
    }

    /// <summary>
    /// Writes one table for one type; defaults must be an instance of that type, or reading its
    /// fields throws. Only public instance fields are looked at, so a setting made a property would
    /// not be listed.
    /// </summary>
    static void Table(StringBuilder page, Type type, object defaults, DocComments comments)
    {
        page.Append("| Key | Value | Default | Meaning |\n|---|---|---|---|\n");
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The row shows the name used in the JSON file, not the field's name; a field without
            // the attribute gets no row.
            string? key = field.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name;
            if (key == null)
            {
                continue;
            }
            Type fieldType = field.FieldType;
            // A field of type PlatformSettings only points to the second table, since its own keys
            // are listed there.
            string form = fieldType == typeof(PlatformSettings) ? "object (below)" : TemplateCompiler.FormOf(fieldType, ContentBuild.Registry());
            object? value = field.GetValue(defaults);
            // An empty text stands for three cases: a secret key, the nested object, and a value
            // ValueText has no text for. The row below then leaves the cell blank instead of
            // printing an empty pair of backticks.
            string shown = Secret(key) ? "" : value is PlatformSettings ? "" : TemplateCompiler.ValueText(value, fieldType) ?? "";
            page.Append($"| `{key}` | {KeyTable.Cell(form)} | {(shown.Length == 0 ? "" : "`" + KeyTable.Cell(shown) + "`")} | {KeyTable.Cell(comments.Summary(field))} |\n");
        }
    }

    /// <summary>
    /// Matches lower-case parts of the JSON name: "xx_key" is hidden, "cdn_path" is shown. A new
    /// secret setting needs one of these words in its JSON name to keep its default off the page.
    /// </summary>
    static bool Secret(string key) => key.Contains("key", StringComparison.Ordinal) || key.Contains("token", StringComparison.Ordinal) || key.Contains("secret", StringComparison.Ordinal);
}
