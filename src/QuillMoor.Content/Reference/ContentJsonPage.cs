/*
 * Builds the Markdown page on the build settings file. Write takes the common opening from
 * FormatReference.Header, then adds one section for each key table of ContentConfig, with notes
 * between them, and ends with EXAMPLE. A key added to one of those tables appears here by itself,
 * but a new table needs a new section in Write. The notes on how values are handled are plain text
 * that no code here checks.
 */
using System.Text;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Reference;

/// <summary>The reference page of "content.json", the build settings.</summary>
public static class ContentJsonPage
{
    public const string EXAMPLE = """
        // A game that ships resource version 1 for the desktop and Android, and patches it to 2.
        {
          "res_version": "1",
          "apk_version": "1",
          "game_version": "1.0.0",
          "platforms": ["pc", "android"],
          "base_setting": {
            "cdn_path": "https://cdn.example.com/mygame",
            "zenith_cdn_path": "https://cdn.example.com/mygame",
            "game_path": "",
            "check_game": "false"
          },
          "bundles": [ { "folder": "Textures/Tiles" } ],
          "subpackage": {
            "files": [ { "match": "Textures/Map/**", "sort": "5" } ],
            "mustneed": [ "Textures/Map/1001.png" ]
          },
          "releases": [ { "res_version": "2", "overlay": "releases/2" } ]
        }
        """;

    public static string Write()
    {
        var page = new StringBuilder(FormatReference.Header("content.json", """
            The build settings at the top of a game's sources: versions, platforms, the base settings the client
            starts from, bundle grouping, the subpackage and the releases. `quillmoor-content build SOURCE --out DIR`
            reads it first; a game made by `quillmoor-content new` has one to start from.
            """));
        page.Append("## Keys\n\n").Append(ContentConfig.Keys.Markdown());
        page.Append("\n## base_setting\n\n");
        // These sentences describe what the build does with the values; a change there has to be
        // repeated here by hand.
        page.Append("Every copy of `_base_setting.json` (the package's and the update server's) starts from these keys; the build adds\n");
        page.Append("`res_version` and `apk_version`. A value may be a text, a number or true/false; it is written as a text. Any other\n");
        page.Append("key is kept as it stands, for the scripts and for newer clients.\n\n");
        // This table covers only the keys the tool knows; the sentence above it tells authors that
        // others are kept.
        page.Append(ContentConfig.BaseSettingKeys.Markdown());
        page.Append("\n## bundles: each entry\n\n").Append(ContentConfig.BundleKeys.Markdown());
        page.Append("\n## subpackage\n\n").Append(ContentConfig.SubpackageKeys.Markdown());
        page.Append("\n## subpackage.files: each entry\n\n").Append(ContentConfig.SubpackageFileKeys.Markdown());
        page.Append("\n## releases: each entry\n\n").Append(ContentConfig.ReleaseKeys.Markdown());
        // Refers to the page by its file name, which FormatReference.Pages sets; renaming it there
        // means changing this line.
        page.Append("\n`releases.md` beside this page says how a release is built and reaches the players.\n");
        page.Append("\n## Example\n\n```json\n").Append(EXAMPLE).Append("\n```\n");
        return page.ToString();
    }
}
