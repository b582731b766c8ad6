/*
 * Lays out a small but complete source tree on disk in the constructor, so a test only has to
 * replace or add the file its case is about. Write and WriteBytes put files under Root, Build runs
 * the tool's build command on Root, and Snapshot reads a folder back into memory so that two
 * results can be compared. Sources and the outputs named through Out share one temporary folder,
 * which is given up in Dispose, so an instance belongs in a using declaration.
 */
using QuillMoor.Content.Art;

namespace QuillMoor.Content.Tests;

/// <summary>
/// A small game's sources written into a temporary folder: two scripts and protocol data, pictures from a
/// recipe and from a PNG file, a user-interface template that uses a picture of another bundle, a map,
/// a text, and a subpackage. Tests change single files to make their cases.
/// </summary>
public sealed class FixtureSources : IDisposable
{
    public const string KEY = "Fixture1";

    readonly TempFolder temp = new();

    /// <summary>
    /// The releases argument is raw JSON, pasted in as it stands: "[]" adds , "releases": [] after
    /// the subpackage object. The comma travels with the key, so null leaves valid JSON without it.
    /// </summary>
    public FixtureSources(string? releases = null)
    {
        // Root has to be set before the first Write, which combines its relative path with it.
        Root = temp.Combine("src");
        // In this $$ string single braces are literal JSON and only doubled ones are filled in.
        Write("content.json", $$"""
            {
              "res_version": "1", "apk_version": "3", "platforms": ["pc", "android"],
              "base_setting": { "cdn_path": "http://127.0.0.1:1", "zenith_cdn_path": "http://127.0.0.1:2", "extra_key": "kept" },
              "script_key": "{{KEY}}",
              "subpackage": { "version": "5", "files": [ { "match": "Unit/**", "sort": "7" } ], "mustneed": [ "Unit/Npc/hero.png" ] }
              {{(releases == null ? "" : ", \"releases\": " + releases)}}
            }
            """);
        Write("lua/core/setupfiles.lua", "require('game/main')\n_SETUPFILE_IS_OK_ = true\n");
        Write("lua/game/main.lua", "Main = { greeting = '你好' }\nfunction Main.New() return setmetatable({}, { __index = Main }) end\n");
        Write("data/lua/data_protocol.lua", "data_protocol = { recv = {}, send = {} }\nreturn data_protocol\n");
        Write("art/icons.art.json", Icon("#ff0000"));
        // The Sprite path is the first picture's path in Icon; change one and the other must
        // follow.
        Write("templates/Prefabs/UI/Main.prefab.json", """
            { "root": { "name": "Main", "components": [ { "type": "RectTransform", "SizeDelta": [200, 100] } ],
                        "children": [ { "name": "Icon", "components": [ { "type": "Image", "Sprite": "Icon/Single_out/3.png" } ] },
                                      { "name": "Title", "components": [ { "type": "Text", "Content": "标题", "FontSize": 30 } ] } ] } }
            """);
        Write("maps/town.map.json", """
            { "id": 7, "name": "镇", "tile_w": 16, "tile_h": 8, "legend": { ".": {}, "#": { "status": 1 } },
              "rows": [ "#####", "#...#", "#####" ] }
            """);
        Write("assets/Data/readme.txt", "hello\n");
        var hero = new Raster(4, 6);
        hero.Set(1, 1, QuillMoor.Engine.Color.Blue);
        WriteBytes("assets/Unit/Npc/hero.png", hero.ToPng());
    }

    public string Root { get; }

    /// <summary>A folder beside the sources for outputs.</summary>
    public string Out(string name) => temp.Combine(name);

    /// <summary>
    /// The colour reaches only the circle, so two recipes with different colours differ in 3.png
    /// and not in button.png.
    /// </summary>
    public static string Icon(string colour) => $$"""
        { "images": [
          { "path": "Icon/Single_out/3.png", "size": [8, 8], "ops": [ { "circle": [4, 4, 3], "color": "{{colour}}" } ] },
          { "path": "Textures/UI/button.png", "size": [16, 8], "ops": [ { "rect": [0, 0, 16, 8], "radius": 3, "color": "#e0b040" } ] } ] }
        """;

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which is how a test replaces one of
    /// the constructor's sources. Returns the full path.
    /// </summary>
    public string Write(string relative, string text)
    {
        string file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        string file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Extra arguments come after --out, so they can add options but not take the place of the
    /// source folder.
    /// </summary>
    public ToolRun Build(string output, params string[] extra) => ToolRun.Of(["build", Root, "--out", output, .. extra]);

    /// <summary>Every file of a folder: relative path → bytes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder)
    {
        // Ordinal order and forward slashes make the keys, and their sequence, the same on Windows
        // and elsewhere.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        }
        return files;
    }

    public void Dispose() => temp.Dispose();
}
