/*
 * Runs the content build tool on small fixture sources and reads its output back with the client's
 * own classes, so a format change on either side fails here. A build yields a StreamingAssets
 * folder, which is the package, and a server folder with files and patch folders for each
 * platform. The tests cover a plain build, repeatability, releases made from overlays or against a
 * previous build, refused input and the path command. AssertPatch holds the shared checks on a
 * release, and FixtureSources gives each test its own sources and output folders.
 */
using System.Text.RegularExpressions;
using QuillMoor.Client.Asset;
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Content.Build;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Content.Tests;

public class BuildTests
{
    /// <summary>
    /// The resolver opens the referenced bundle with options that have no resolver of their own, so
    /// references are followed one level deep. It takes the first asset whose kind and name both
    /// match and gives null when there is none.
    /// </summary>
    static AssetBundleLoadOptions Options(string package) => new()
    {
        Types = ContentBuild.Registry(),
        // References into other bundles are found the way the client finds them: by physical path under the root.
        Resolver = r => AssetBundle.LoadFromFile(Path.Combine(package, AssetRecord.GetAssetRealPath(r.Bundle)), r.Bundle, new AssetBundleLoadOptions { Types = ContentBuild.Registry() })
            .LoadAllAssets().FirstOrDefault(o => ContentBuild.Registry().KindNameOf(o) == r.Kind && ContentBuild.Registry().NameOf(o) == r.Name),
    };

    [Fact]
    public void A_build_reads_back_with_the_clients_own_readers()
    {
        using var src = new FixtureSources();
        string output = src.Out("build");
        ToolRun run = src.Build(output);
        // Assert.True is used instead of Assert.Equal so that a failed build shows the tool's
        // error text and not just two numbers.
        Assert.True(run.ExitCode == 0, run.Error);
        string package = Path.Combine(output, "StreamingAssets");
        string server = Path.Combine(output, "server");

        // Base settings: the version patterns of the local check match, other keys are kept.
        string settings = File.ReadAllText(Path.Combine(package, "_base_setting.json"));
        Assert.Equal("1", BaseSetting.MatchResVersion(settings));
        Assert.Equal("3", BaseSetting.MatchApkVersion(settings));
        Assert.Equal("kept", BaseSetting.Parse(settings).Get("extra_key"));
        Assert.Equal("http://127.0.0.1:1", BaseSetting.Parse(settings).cdnPath);

        // The version list names every file once, shipped (version "0"), with its size and MD5.
        VersionList list = VersionList.Parse(File.ReadAllBytes(Path.Combine(package, "_version.json")));
        Assert.Empty(list.Problems);
        Assert.All(list.Entries, e => Assert.Equal("0", e.version));
        // The one picture that the fixture leaves out of the package. It still has a version
        // entry, so the loop below expects its file on the server but not in the package.
        string hero = "unit$npc$hero.png.single";
        foreach (VersionEntry e in list.Entries)
        {
            // The package keeps a file under its bucket folder, while the server keeps it directly
            // under the platform folder by its listed path. Only the package path therefore goes
            // through GetAssetRealPath.
            string packaged = Path.Combine(package, AssetRecord.GetAssetRealPath(e.path));
            Assert.Equal(e.path != hero, File.Exists(packaged));
            byte[] bytes = File.ReadAllBytes(Path.Combine(server, "pc", e.path));
            Assert.Equal((e.size, e.md5), (bytes.Length, VersionList.Md5Of(bytes)));
        }
        Assert.Contains(list.Entries, e => e.path == "map_data_7.json");

        // The resources record: the template needs the icon's bundle before its own.
        AssetBundle recordBundle = AssetBundle.LoadFromFile(Path.Combine(package, "_resources.asset"), "_resources.asset", Options(package));
        var record = Assert.IsType<AssetRecordScriptableObject>(AssetPool.GetMainObject(recordBundle));
        // Initialize sets the static Instance that the next lines query, so it has to run before
        // them. Being static, the record is shared by whatever else in the process uses
        // AssetRecord.
        AssetRecord.Initialize(record);
        // The order is part of the check: dependencies come first and the asset's own bundle last,
        // so a loader that walks the list has the icon ready when it reaches the template.
        Assert.Equal(["icon$single_out$3.png.single", "prefabs$ui$main.prefab.single"], AssetRecord.Instance!.GetDependentPhysicalPaths("Prefabs/UI/Main.prefab"));
        Assert.Equal(["data$readme.txt.single"], AssetRecord.Instance.GetDependentPhysicalPaths("Data/readme.txt"));

        // The template's bundle: its tree, its components and the sprite from the other bundle.
        string templateFile = Path.Combine(package, AssetRecord.GetAssetRealPath("prefabs$ui$main.prefab.single"));
        // The template's root object is taken as the last asset in its bundle. A build that wrote
        // the root anywhere else would fail at this cast or at the name check.
        var root = (SceneObject)AssetBundle.LoadFromFile(templateFile, "prefabs$ui$main.prefab.single", Options(package)).LoadAllAssets()[^1];
        Assert.Equal("Main", root.Name);
        Assert.Equal(new System.Numerics.Vector2(200, 100), root.GetComponent<RectTransform>()!.SizeDelta);
        Image icon = root.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        // The sprite lives in another bundle, so a size of 8 by 8 here also proves that the
        // resolver in Options found it.
        Assert.Equal((8, 8), (icon.Sprite!.Texture.Width, icon.Sprite.Texture.Height));
        Assert.Equal("标题", root.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Content);

        // Scripts: deciphered with the key, each module a text object named by its last name part.
        AssetBundle core = AssetBundle.LoadFromMemory(XXTea.Decrypt(File.ReadAllBytes(Path.Combine(package, "textures$business_core.folder")), FixtureSources.KEY), "core");
        // Comparing bytes with the source file shows that the script is stored exactly as written,
        // neither compiled nor converted.
        Assert.Equal(File.ReadAllBytes(Path.Combine(src.Root, "lua/core/setupfiles.lua")), core.LoadAsset<TextAsset>("setupfiles")!.Bytes);
        AssetBundle code = AssetBundle.LoadFromMemory(XXTea.Decrypt(File.ReadAllBytes(Path.Combine(package, "textures$business.folder")), FixtureSources.KEY), "code");
        Assert.Contains("你好", code.LoadAsset<TextAsset>("main")!.Text);
        AssetBundle data = AssetBundle.LoadFromMemory(XXTea.Decrypt(File.ReadAllBytes(Path.Combine(package, "textures$business_data.folder")), FixtureSources.KEY), "data");
        Assert.NotNull(data.LoadAsset<TextAsset>("data_protocol"));

        // The subpackage list names the picture left out of the package, which the server holds.
        SubpackageList sub = SubpackageList.Read(File.ReadAllBytes(Path.Combine(package, "subpackage.json")));
        SubpackageEntry only = Assert.Single(sub.List);
        VersionEntry heroEntry = list.Get(hero)!;
        // The subpackage list holds its size and sort values as text, so the numeric size is
        // turned into a string before the comparison.
        Assert.Equal((hero, heroEntry.size.ToString(), heroEntry.md5, "7"), (only.target, only.size, only.md5, only.sort));
        Assert.Equal("5", sub.version);
        Assert.Equal([hero], sub.MustNeed);
        // The same picture is stored under two naming schemes: by MD5 in the patch folder of
        // version 0, and by its listed path in the android_subpatch folder.
        Assert.True(File.Exists(Path.Combine(server, "pc_patch", "0", heroEntry.md5)));
        Assert.True(File.Exists(Path.Combine(server, "android_subpatch", hero)));

        // The map.
        Map map = MapData.Decode(File.ReadAllBytes(Path.Combine(package, "map_data_7.json")));
        // The casts bring Row and Collumn to int so that the tuple matches the expected one; MapId
        // is compared as an unsigned number.
        Assert.Equal((7u, 3, 5), (map.MapId, (int)map.Row, (int)map.Collumn));
        // Walkable takes pixel coordinates, not cell indexes, so cell (0, 0) is first turned into
        // the pixel at its centre.
        Assert.False(map.Walkable(map.ToPixCenter(0, 0).X, map.ToPixCenter(0, 0).Y));
    }

    [Fact]
    public void Two_builds_of_the_same_sources_are_byte_identical()
    {
        // The overlay release makes both builds produce a patch as well, so the patch folders and
        // their version lists are compared too.
        using var src = new FixtureSources(releases: """[ { "res_version": "2", "overlay": "releases/2" } ]""");
        src.Write("releases/2/assets/Data/readme.txt", "hello again\n");
        Assert.Equal(0, src.Build(src.Out("a")).ExitCode);
        Assert.Equal(0, src.Build(src.Out("b")).ExitCode);

        SortedDictionary<string, byte[]> a = FixtureSources.Snapshot(src.Out("a"));
        SortedDictionary<string, byte[]> b = FixtureSources.Snapshot(src.Out("b"));
        // The file names are compared first because the loop walks only the files of the first
        // build: an extra file in the second would go unseen, and a missing one would end in a
        // lookup exception.
        Assert.Equal(a.Keys, b.Keys);
        foreach (string path in a.Keys)
        {
            // Comparing spans and passing a message makes a failure name the file that differs
            // instead of printing byte arrays.
            Assert.True(a[path].AsSpan().SequenceEqual(b[path]), path + " differs between two builds");
        }
    }

    [Fact]
    public void A_release_that_changes_one_script_and_one_picture_patches_exactly_those()
    {
        // The sources are version 1, and the overlay folder replaces files of the same relative
        // path to make version 2. Both versions come out of a single run of the tool.
        using var src = new FixtureSources(releases: """[ { "res_version": "2", "overlay": "releases/2" } ]""");
        src.Write("releases/2/lua/game/main.lua", "Main = { greeting = '再见' }\nfunction Main.New() return setmetatable({}, { __index = Main }) end\n");
        src.Write("releases/2/art/icons.art.json", FixtureSources.Icon("#00ff00"));
        string output = src.Out("build");
        ToolRun run = src.Build(output);
        Assert.True(run.ExitCode == 0, run.Error);
        // The changed script appears as the whole code bundle that holds it. The template that
        // shows the icon is not listed, because its bundle only refers to the picture and so keeps
        // its bytes.
        AssertPatch(output, "2", ["icon$single_out$3.png.single", "textures$business.folder"]);

        // The package is still version 1 and the server offers 2.
        Assert.Equal("1", BaseSetting.MatchResVersion(File.ReadAllText(Path.Combine(output, "StreamingAssets", "_base_setting.json"))));
        Assert.Equal("2", BaseSetting.MatchResVersion(File.ReadAllText(Path.Combine(output, "server", "android", "_base_setting.json"))));
    }

    /// <summary>The client fetches the hotswap script by its version entry: by path while packaged, from the patch folder once changed.</summary>
    [Fact]
    public void A_hotswap_script_is_a_listed_file_and_a_release_that_changes_it_patches_it()
    {
        using var src = new FixtureSources(releases: """[ { "res_version": "2", "overlay": "releases/2" } ]""");
        src.Write("hotswap.lua", "hotswap = 1\n");
        src.Write("releases/2/hotswap.lua", "hotswap = 2\n");
        string output = src.Out("build");
        ToolRun run = src.Build(output);
        Assert.True(run.ExitCode == 0, run.Error);

        AssertPatch(output, "2", [HotswapStep.DEFAULT_FILE]);
        // The file under its plain path stays at its packaged content even after release 2. The
        // new content is reached through the patch folder, so overwriting this copy would break
        // clients that still hold version 1.
        Assert.Equal("hotswap = 1\n", File.ReadAllText(Path.Combine(output, "server", "pc", HotswapStep.DEFAULT_FILE)));
        VersionList package = VersionList.Parse(File.ReadAllBytes(Path.Combine(output, "StreamingAssets", "_version.json")));
        Assert.Equal("0", package.Get(HotswapStep.DEFAULT_FILE)!.version);
    }

    [Fact]
    public void Building_against_a_previous_build_keeps_its_package_and_adds_the_next_release()
    {
        // No release is declared here. The sources themselves are edited between two runs, and the
        // tool finds the changes by comparing with the build given as --previous.
        using var src = new FixtureSources();
        string first = src.Out("v1");
        Assert.Equal(0, src.Build(first).ExitCode);
        src.Write("lua/game/main.lua", "Main = { greeting = '再见' }\nfunction Main.New() return {} end\n");
        src.Write("art/icons.art.json", FixtureSources.Icon("#0000ff"));

        string second = src.Out("v2");
        // No version is passed, so the tool takes the next number after the previous build's: 1
        // becomes 2 here and 2 becomes 3 in the third build.
        ToolRun run = src.Build(second, "--previous", first);
        Assert.True(run.ExitCode == 0, run.Error);
        AssertPatch(second, "2", ["icon$single_out$3.png.single", "textures$business.folder"]);
        // The package must be carried over byte for byte although its sources have changed, since
        // it stands for what players have already installed.
        Assert.Equal(FixtureSources.Snapshot(Path.Combine(first, "StreamingAssets")), FixtureSources.Snapshot(Path.Combine(second, "StreamingAssets")));

        // A third release changes nothing but keeps the versions that last changed each file.
        string third = src.Out("v3");
        Assert.Equal(0, src.Build(third, "--previous", second).ExitCode);
        // With nothing changed, the patch folder of release 3 holds only the version list.
        Assert.Equal(["_version.json"], Directory.EnumerateFiles(Path.Combine(third, "server", "pc_patch", "3")).Select(Path.GetFileName));
        VersionList list = VersionList.Parse(File.ReadAllBytes(Path.Combine(third, "server", "pc", "_version.json")));
        // The entry stays at 2, not 3, because a version names the patch folder where the file
        // lies, and nothing was written for this bundle in folder 3. The core bundle has not
        // changed since the package, so it stays at 0.
        Assert.Equal("2", list.Get("textures$business.folder")!.version);
        Assert.Equal("0", list.Get("textures$business_core.folder")!.version);

        // The previous build is already at version 3. The new version has to be strictly greater,
        // so asking for 3 again is refused as bad input.
        ToolRun older = src.Build(src.Out("bad"), "--previous", third, "--res-version", "3");
        Assert.Equal(ContentTool.EXIT_INPUT, older.ExitCode);
        Assert.Contains("--res-version: 3 must be above 3", older.Error);

        // A release is never built in place over its previous build, nor into a folder inside it.
        SortedDictionary<string, byte[]> before = FixtureSources.Snapshot(third);
        foreach (string output in new[] { third, Path.Combine(third, "next") })
        {
            ToolRun inPlace = src.Build(output, "--previous", third);
            Assert.Equal(ContentTool.EXIT_INPUT, inPlace.ExitCode);
            Assert.Contains("--previous: " + third + " is the --out folder", inPlace.Error);
        }
        Assert.Equal(before, FixtureSources.Snapshot(third));
    }

    /// <summary>
    /// Checks one release for both platforms. The changed paths are compared without sorting, so
    /// callers must pass them in the order of the version list. Entries outside the given version
    /// must be at 0, so this only fits builds in which a single release has changed files.
    /// </summary>
    static void AssertPatch(string output, string version, string[] changed)
    {
        foreach (string platform in new[] { "pc", "android" })
        {
            VersionList list = VersionList.Parse(File.ReadAllBytes(Path.Combine(output, "server", platform, "_version.json")));
            Assert.Equal(changed, list.Entries.Where(e => e.version == version).Select(e => e.path));
            Assert.All(list.Entries.Where(e => e.version != version), e => Assert.Equal("0", e.version));
            // Patch files are named by the MD5 of their content, with the version list beside
            // them. Both sides are sorted because hash names do not follow path order and a
            // directory listing promises no order.
            string[] expectedFiles = [.. changed.Select(p => list.Get(p)!.md5), "_version.json"];
            Assert.Equal(expectedFiles.Order(StringComparer.Ordinal),
                Directory.EnumerateFiles(Path.Combine(output, "server", platform + "_patch", version)).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
            foreach (string p in changed)
            {
                byte[] patch = File.ReadAllBytes(Path.Combine(output, "server", platform + "_patch", version, list.Get(p)!.md5));
                // Hashes the stored bytes again, since a file could bear the right name and still
                // hold the wrong content.
                Assert.Equal(list.Get(p)!.md5, VersionList.Md5Of(patch));
            }
        }
    }

    /// <summary>
    /// The texts are fragments, so the wording between them is free to change. In the map case the
    /// two runs have a length of 2 and make 4 cells in a row of 3 columns; the second run is the
    /// one that overflows, hence the place walkable[0][1].
    /// </summary>
    public static TheoryData<string, string, string, string[]> BadSources => new()
    {
        // case, file to write, its content, texts the error must hold
        { "duplicated logic path", "assets/Icon/Single_out/3.png", PNG, ["assets/Icon/Single_out/3.png: logic path \"Icon/Single_out/3.png\" is made twice", "art/icons.art.json"] },
        { "missing referenced file", "templates/Prefabs/UI/Bag.prefab.json",
          """{ "root": { "name": "Bag", "components": [ { "type": "Image", "Sprite": "Textures/UI/missing.png" } ] } }""",
          ["templates/Prefabs/UI/Bag.prefab.json", "root.components[0].Sprite", "\"Textures/UI/missing.png\", which is no asset"] },
        { "script that does not compile", "lua/game/main.lua", "Main = {\nfunction Main.New( end\n", ["lua/game/main.lua", "line 2", "does not compile"] },
        // Lua shortens long chunk names in its messages; the line must still come out as the place.
        { "script in a deep folder that does not compile", "lua/game/world/towns/qingshi/buildings/smithy/dialogues/morning.lua", "local x =\nfunction f(\nend\n",
          ["lua/game/world/towns/qingshi/buildings/smithy/dialogues/morning.lua: line 2: does not compile: '(' expected near 'f'"] },
        { "map whose runs overflow a row", "maps/map_data_9.json",
          """{ "id": 9, "res_id": 9, "width": 64, "height": 32, "rows": 2, "cols": 3, "tile_w": 8, "tile_h": 4, "name": "x", "walkable": [[[1, 2], [0, 2]]], "walkable_ex": [], "walkable_ex2": [], "walkable_ex3": [], "active_region": [] }""",
          ["maps/map_data_9.json", "walkable[0][1]", "runs overflow the row"] },
        { "cipher key that is not 8 ASCII characters", "content.json",
          """{ "res_version": "1", "apk_version": "1", "platforms": ["pc"], "script_key": "密钥", "base_setting": { "cdn_path": "a", "zenith_cdn_path": "b" } }""",
          ["content.json", "script_key", "the script key must be 8 printable ASCII characters"] },
        { "component that is not registered", "templates/Prefabs/UI/Bag.prefab.json",
          """{ "root": { "name": "Bag", "components": [ { "type": "Widget" } ] } }""",
          ["templates/Prefabs/UI/Bag.prefab.json", "root.components[0].type", "\"Widget\" is not a registered component"] },
        { "hotswap script that does not compile", "hotswap.lua", "local x =\nfunction f(\nend\n", ["hotswap.lua: line 2: does not compile"] },
        { "unknown source", "music/theme.mid", "MThd", ["music/theme.mid", "is not a source the build knows"] },
    };

    /// <summary>Stands for a real PNG file in the table below.</summary>
    const string PNG = "(png)";

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_sources_fail_with_file_and_place_and_write_nothing(string name, string file, string content, string[] expected)
    {
        using var src = new FixtureSources();
        if (content == PNG)
        {
            // Table rows hold only strings, so the marker is swapped here for a real 2 by 2
            // picture. It has to be a valid PNG so that the build fails on the duplicate path and
            // not on the picture itself.
            src.WriteBytes(file, new Art.Raster(2, 2).ToPng());
        }
        else
        {
            src.Write(file, content);
        }
        string output = src.Out("build");
        // The output folder is filled beforehand, because only existing content can show whether a
        // failed build cleared or replaced it.
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "earlier.txt"), "an earlier build");

        ToolRun run = src.Build(output);

        // The case name serves only this message, where it tells which row of the table failed.
        Assert.True(run.ExitCode == ContentTool.EXIT_INPUT, $"{name}: exit {run.ExitCode}, {run.Error}");
        foreach (string text in expected)
        {
            Assert.Contains(text, run.Error);
        }
        // The earlier output is untouched and no staging folder is left beside it.
        Assert.Equal(["earlier.txt"], Directory.EnumerateFileSystemEntries(output).Select(Path.GetFileName));
        // The output's parent folder should hold just the sources and the output, so a leftover
        // staging folder would show up as a third name.
        Assert.Equal(["build", "src"], Directory.EnumerateDirectories(Path.GetDirectoryName(output)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_build_key_that_is_not_8_ascii_characters_is_refused()
    {
        using var src = new FixtureSources();
        // The key has seven characters, one too few. The run must stop before the output folder is
        // even created.
        ToolRun run = src.Build(src.Out("build"), "--key", "seven77");
        Assert.Equal(ContentTool.EXIT_INPUT, run.ExitCode);
        Assert.Contains("--key: the script key must be 8 printable ASCII characters", run.Error);
        Assert.False(Directory.Exists(src.Out("build")));
    }

    [Fact]
    public void Path_prints_physical_and_real_paths_with_their_bucket()
    {
        // No build or record is needed here: for this path the tool works out the physical name
        // and the bucket from the path alone.
        ToolRun page = ToolRun.Of("path", "Prefabs/LoadingPage/LoadingPage.prefab");
        Assert.Equal(0, page.ExitCode);
        Assert.Contains("physical: prefabs$loadingpage$loadingpage.prefab.single", page.Output);
        Assert.Contains("real:     13/prefabs$loadingpage$loadingpage.prefab.single (bucket 13)", page.Output);

        ToolRun icon = ToolRun.Of("path", "Icon/Single_out/3.png");
        // The pattern allows any number of spaces after the label, so the column width may change.
        // The dollar signs, dots and brackets are escaped because they have their own meaning in a
        // regular expression.
        Assert.Matches(new Regex(@"real: +38/icon\$single_out\$3\.png\.single \(bucket 38\)"), icon.Output);

        using var src = new FixtureSources();
        Assert.Equal(0, src.Build(src.Out("build")).ExitCode);
        // With --record the answer comes from the build's resources record, so the bundles that
        // the template depends on are printed as well, here the icon's.
        ToolRun recorded = ToolRun.Of("path", "Prefabs/UI/Main.prefab", "--record", src.Out("build"));
        Assert.Equal(0, recorded.ExitCode);
        Assert.Contains("(resources record)", recorded.Output);
        Assert.Contains("physical: icon$single_out$3.png.single", recorded.Output);
        Assert.Contains("real:     12/prefabs$ui$main.prefab.single (bucket 12)", recorded.Output);

        // Without a record this path cannot be matched to a bundle, unlike the two at the start of
        // the test, and the tool says so.
        ToolRun unrecorded = ToolRun.Of("path", "Prefabs/UI/Other.prefab");
        Assert.Contains("no bundles", unrecorded.Output);
    }
}
