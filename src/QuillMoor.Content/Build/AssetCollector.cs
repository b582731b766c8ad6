/*
 * Turns a source tree into the assets and maps of a build. Collect walks the files, and the first
 * branch whose folder and suffix match parses, renders or checks the source. Results go through
 * Add or AddMap, which refuse a key that is already taken, so each entry has one source. Problems
 * found here are thrown as ContentError with the source and, where known, the place in it; the
 * first one ends the run and no partial collector is returned.
 */
using System.Globalization;
using QuillMoor.Client.GameWorld;
using QuillMoor.Content.Art;
using QuillMoor.Content.Maps;
using QuillMoor.Content.Sounds;
using QuillMoor.Content.Sources;
using StbImageSharp;
using StbImageWriteSharp;

namespace QuillMoor.Content.Build;

/// <summary>
/// Reads every source of a tree into assets named by logic path, map files and script modules. Where
/// sources live:
/// <list type="bullet">
/// <item>"art/*.art.json": picture recipes (<see cref="ArtRecipe"/>);</item>
/// <item>"sounds/*.sound.json": sound recipes (<see cref="SoundRecipe"/>), rendered to WAV clips;</item>
/// <item>"assets/{logic path}": files taken as they are: .png and .jpg pictures, .txt .json .bytes .csv
/// texts, .wav .ogg .mp3 sounds, .ttf .otf fonts;</item>
/// <item>"templates/{logic path}.json": scene-object templates (<see cref="TemplateSource"/>), logic paths
/// ending in ".prefab";</item>
/// <item>"shaders/*.shader.json": shaders with GLSL passes (<see cref="ShaderSource"/>);</item>
/// <item>"maps/*.map.json": map recipes (<see cref="MapRecipe"/>), and "maps/map_data_{id}.json": map
/// descriptions shipped as they are after a check;</item>
/// <item>"lua/**.lua" and "data/lua/**.lua": script modules (<see cref="ScriptSet"/>);</item>
/// <item>"hotswap.lua": the hotswap script (<see cref="ScriptSet.Hotswap"/>);</item>
/// <item>"content.json": the settings.</item>
/// </list>
/// Anything else is refused, so a misplaced file is found at build time, not missed at run time.
/// </summary>
public sealed class AssetCollector
{
    /// <summary>
    /// Keyed by logic path. Ordinal order makes a walk over the entries independent of culture and
    /// of the order in which sources were read.
    /// </summary>
    public readonly SortedDictionary<string, AssetItem> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the file name derived from the map's id, so two maps with one id collide here.
    /// </summary>
    public readonly SortedDictionary<string, MapFile> maps = new(StringComparer.Ordinal);

    public static AssetCollector Collect(SourceTree tree)
    {
        var c = new AssetCollector();
        foreach (string relative in tree.Files.Keys)
        {
            // Branches match on relative; file is the name handed to parsers, items and errors.
            string file = tree.Describe(relative);
            // These are valid sources that make no asset of their own here. They must be skipped
            // before the chain below, whose last branch would refuse them.
            if (relative == ContentConfig.FILE_NAME || relative == QuillMoor.Client.Update.HotswapStep.DEFAULT_FILE || ScriptSet.IsScriptSource(relative) || ShaderSource.IsStage(relative))
            {
                continue;
            }
            if (relative.StartsWith("art/", StringComparison.Ordinal) && relative.EndsWith(".art.json", StringComparison.Ordinal))
            {
                // One recipe can hold several images, and each becomes an asset under its own
                // path; image.place lets an error point at the right one.
                foreach (ArtRecipe.Image image in ArtRecipe.Parse(file, tree.Read(relative)).images)
                {
                    byte[] png = Paint(file, image);
                    c.Add(new AssetItem { logicPath = image.path, kind = AssetItemKind.Picture, bytes = png, sourceFile = file }, image.place);
                }
            }
            else if (relative.StartsWith("sounds/", StringComparison.Ordinal) && relative.EndsWith(".sound.json", StringComparison.Ordinal))
            {
                foreach (SoundRecipe.Sound sound in SoundRecipe.Parse(file, tree.Read(relative)).sounds)
                {
                    c.Add(new AssetItem { logicPath = sound.path, kind = AssetItemKind.Audio, format = "wav", bytes = sound.Render(), sourceFile = file }, sound.place);
                }
            }
            else if (relative.StartsWith("maps/", StringComparison.Ordinal) && relative.EndsWith(".map.json", StringComparison.Ordinal))
            {
                // This branch has to come before the map_data_ one, because ".map.json" also ends
                // in ".json": "maps/map_data_1.map.json" is read as a recipe.
                MapRecipe recipe = MapRecipe.Parse(file, tree.Read(relative));
                byte[] bytes = MapDataWriter.Write(recipe.layers);
                // The written bytes are decoded again, so the id and the picture below come from
                // the data that is shipped, not from the recipe's own values.
                Map map = MapData.Decode(bytes);
                c.AddMap(new MapFile { id = map.MapId, fileName = MapData.FileName(map.MapId), sourceFile = file, bytes = bytes });
                // The picture is optional; without a path the recipe gives only the map.
                if (recipe.picturePath != null)
                {
                    byte[] png;
                    try
                    {
                        png = MapPicture.Paint(recipe, map);
                    }
                    catch (ArgumentOutOfRangeException e)
                    {
                        // .NET ends argument messages with the parameter's name. The split cuts
                        // that off, so "too big (Parameter 'scale')" is reported as "too big".
                        throw new ContentError(file, "picture.scale", e.Message.Split(" (Parameter")[0], e);
                    }
                    c.Add(new AssetItem { logicPath = recipe.picturePath, kind = AssetItemKind.Picture, bytes = png, sourceFile = file }, "picture.path");
                }
            }
            else if (relative.StartsWith("maps/", StringComparison.Ordinal) && relative.EndsWith(".json", StringComparison.Ordinal)
                     && Path.GetFileName(relative).StartsWith("map_data_", StringComparison.Ordinal))
            {
                // A finished map is decoded only to check it and learn its id; the bytes are
                // shipped unchanged.
                byte[] bytes = tree.Read(relative);
                Map map;
                try
                {
                    map = MapData.Decode(bytes);
                }
                catch (MapDataException e)
                {
                    throw new ContentError(file, e.Place, e.Detail, e);
                }
                string expected = MapData.FileName(map.MapId);
                // The name must match exactly, including case, as the id inside the file decides
                // what name is looked for.
                if (Path.GetFileName(relative) != expected)
                {
                    throw new ContentError(file, MapData.KEY_ID, $"the map's id is {map.MapId}, so the client looks for it as \"{expected}\"; rename the file or fix the id");
                }
                c.AddMap(new MapFile { id = map.MapId, fileName = expected, sourceFile = file, bytes = bytes });
            }
            else if (ShaderSource.IsShader(relative))
            {
                // The place is null because the logic path comes from the file's own path, not
                // from a spot inside it.
                c.Add(new AssetItem { logicPath = ShaderSource.LogicPath(relative), kind = AssetItemKind.Shader, shader = ShaderSource.Parse(tree, relative), sourceFile = file }, null);
            }
            else if (relative.StartsWith("assets/", StringComparison.Ordinal))
            {
                // The rest of the path is the logic path: "assets/ui/icon.png" becomes
                // "ui/icon.png".
                c.Add(Plain(file, relative["assets/".Length..], tree.Read(relative)), null);
            }
            else if (relative.StartsWith("templates/", StringComparison.Ordinal) && relative.EndsWith(".prefab.json", StringComparison.Ordinal))
            {
                // Only the last suffix is cut, so "templates/ui/door.prefab.json" becomes
                // "ui/door.prefab".
                string logicPath = relative["templates/".Length..^".json".Length];
                TemplateSource template = TemplateSource.Parse(file, tree.Read(relative));
                c.Add(new AssetItem { logicPath = logicPath, kind = AssetItemKind.Template, template = template, sourceFile = file }, null);
            }
            else
            {
                throw new ContentError(file, null,
                    "is not a source the build knows: art/*.art.json, sounds/*.sound.json, assets/…, templates/….prefab.json, shaders/*.shader.json, maps/*.map.json, maps/map_data_{id}.json, lua/….lua, data/lua/….lua, content.json");
            }
        }
        return c;
    }

    void Add(AssetItem item, string? place)
    {
        // The last dot must come after the last slash, so a dot in a folder name is no extension:
        // "ui.v2/icon" is refused. With neither dot nor slash both indexes are -1, which is
        // refused too.
        if (!Client.Update.VersionList.IsSafeRelativePath(item.logicPath) || item.logicPath.LastIndexOf('.') <= item.logicPath.LastIndexOf('/'))
        {
            throw new ContentError(item.sourceFile, place, $"\"{item.logicPath}\" is not a logic path (folders separated by \"/\" and a file extension)");
        }
        // Looking first allows a message that names both sources, where the dictionary's own
        // exception would name neither. Paths that differ only in case count as different.
        if (assets.TryGetValue(item.logicPath, out AssetItem? other))
        {
            throw new ContentError(item.sourceFile, place, $"logic path \"{item.logicPath}\" is made twice: here and by {other.sourceFile}; the resources record can hold it once");
        }
        assets.Add(item.logicPath, item);
    }

    void AddMap(MapFile map)
    {
        // A recipe and a finished map can claim the same id, and both kinds arrive here.
        if (maps.TryGetValue(map.fileName, out MapFile? other))
        {
            throw new ContentError(map.sourceFile, MapData.KEY_ID, $"map {map.id} is made twice: here and by {other.sourceFile}");
        }
        maps.Add(map.fileName, map);
    }

    static byte[] Paint(string file, ArtRecipe.Image image)
    {
        try
        {
            return image.Paint();
        }
        catch (ArgumentException e)
        {
            // ArgumentException also covers its subclasses, such as the out-of-range error Raster
            // throws for a bad picture size. Other exceptions pass through unchanged.
            throw new ContentError(file, image.place, e.Message, e);
        }
    }

    static AssetItem Plain(string file, string logicPath, byte[] bytes)
    {
        // Lower case is used only to choose the kind, so "Icon.PNG" is accepted and its logic path
        // keeps its spelling.
        string extension = Path.GetExtension(logicPath).ToLowerInvariant();
        var item = new AssetItem { logicPath = logicPath, sourceFile = file, bytes = bytes };
        switch (extension)
        {
            case ".png":
                item.kind = AssetItemKind.Picture;
                // Decoded only as a check; the result is dropped and the file's own bytes are
                // kept.
                Decodable(file, bytes);
                break;
            case ".jpg":
            case ".jpeg":
                // Bundles hold pictures as PNG; a JPEG is decoded and written again without loss.
                ImageResult image = Decodable(file, bytes);
                var png = new MemoryStream();
                // Decodable asks for four channels whatever the file holds, which matches the RGBA
                // layout named here.
                new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
                item.kind = AssetItemKind.Picture;
                // Replaces the JPEG bytes set above. The logic path keeps its .jpg or .jpeg ending
                // although the content is now PNG.
                item.bytes = png.ToArray();
                break;
            case ".txt":
            case ".json":
            case ".bytes":
            case ".csv":
                // Text bytes are taken as they are, with no check of encoding or syntax.
                item.kind = AssetItemKind.Text;
                break;
            case ".wav":
            case ".ogg":
            case ".mp3":
                item.kind = AssetItemKind.Audio;
                // Drops the dot, so ".ogg" gives "ogg".
                item.format = extension[1..];
                break;
            case ".ttf":
            case ".otf":
                item.kind = AssetItemKind.Font;
                // The content is tested as well as the extension, so a renamed file of another
                // type stops the build here.
                if (!Engine.Assets.FontAsset.LooksLikeFont(bytes))
                {
                    throw new ContentError(file, null, "is not a TrueType or OpenType font");
                }
                break;
            default:
                // A file without an extension ends here too.
                throw new ContentError(file, null, $"\"{extension}\" files are not assets the build knows (.png .jpg .txt .json .bytes .csv .wav .ogg .mp3 .ttf .otf)");
        }
        return item;
    }

    static ImageResult Decodable(string file, byte[] bytes)
    {
        try
        {
            // Four channels are requested so that callers get one pixel layout for grey, RGB and
            // RGBA files alike.
            return ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Only the exception types in the filter are taken to mean a bad picture; others, such
            // as running out of memory, go on to the caller.
            throw new ContentError(file, null, "is not a picture that can be decoded: " + e.Message, e);
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} assets, {1} maps", assets.Count, maps.Count);
}
