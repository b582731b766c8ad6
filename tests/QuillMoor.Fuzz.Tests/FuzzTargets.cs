/*
 * Builds the list of parsers to fuzz, each with its seeds, its parse call and the exceptions it
 * may throw. Seeds and Parse are delegates, so the built files are read when a test asks for them
 * and not when the list is created. The plain and the enciphered bundle entries both end in
 * LoadBundle, with one set of load options shared by all loads. File seeds come through Files,
 * which fixes their order and refuses an empty result.
 */
using QuillMoor.Client.Asset;
using QuillMoor.Client.GameWorld;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Fuzz.Tests;

/// <summary>Every parser of outside input that the fuzz run drives, each with the built demo's files as seeds.</summary>
public static class FuzzTargets
{
    static string Package => Path.Combine(Repository.BuiltContent, "StreamingAssets");

    static string Server => Path.Combine(Repository.BuiltContent, "server");

    /// <summary>The script bundles are enciphered with the client's default key (the demo sets none of its own).</summary>
    const string SCRIPT_KEY = LuaHostSettings.DEFAULT_SCRIPT_KEY;

    /// <summary>
    /// Used both ways: ScriptBundles picks these files and IsPlainBundle leaves them out.
    /// </summary>
    static readonly string[] scriptBundles = [LuaAssetLoader.CODE_BUNDLE, LuaAssetLoader.CORE_BUNDLE, LuaAssetLoader.DATA_BUNDLE];

    static readonly AssetBundleLoadOptions bundleOptions = CreateBundleOptions();

    static AssetBundleLoadOptions CreateBundleOptions()
    {
        var types = new AssetTypeRegistry();
        ClientAssetTypes.Register(types);
        // References to other bundles stay empty: only this bundle's own reading is under test.
        return new AssetBundleLoadOptions { Types = types, Resolver = _ => null };
    }

    /// <summary>
    /// Names must be unique, since the test finds its target by name; the name also feeds the
    /// mutator's seed, so renaming a target changes its inputs. The subpackage file serves two
    /// entries, once packed and once unpacked, so that mutations also reach the list parser
    /// directly.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new()
        {
            // The script bundles join these seeds in deciphered form, because this entry parses
            // without deciphering.
            Name = "bundle",
            Seeds = () => [.. Files(Package, IsPlainBundle), .. Files(Path.Combine(Server, "pc_subpatch"), _ => true), .. ScriptBundles().Select(s => (s.Name + " deciphered", XXTea.Decrypt(s.Bytes, SCRIPT_KEY)))],
            Parse = LoadBundle,
            Documented = [typeof(InvalidDataException)],
            // Past the checksum, so that the mutations reach the object readers behind it.
            Repair = BundleWithChecksum,
        },
        new()
        {
            Name = "script bundle",
            Seeds = ScriptBundles,
            Parse = bytes => LoadBundle(XXTea.Decrypt(bytes, SCRIPT_KEY)),
            Documented = [typeof(InvalidDataException)],
            Mutations = 4000,
        },
        new()
        {
            Name = "version list",
            Seeds = () => Files(Repository.BuiltContent, f => Path.GetFileName(f) == VersionList.FILE_NAME),
            Parse = bytes => VersionList.Parse(bytes),
            Documented = [typeof(FormatException)],
        },
        new()
        {
            Name = "base settings",
            Seeds = () => Files(Repository.BuiltContent, f => Path.GetFileName(f) == BaseSetting.FILE_NAME),
            Parse = bytes => BaseSetting.Parse(bytes),
            Documented = [typeof(FormatException)],
        },
        new()
        {
            Name = "map description",
            Seeds = () => Files(Package, f => Path.GetFileName(f).StartsWith("map_data_", StringComparison.Ordinal)),
            Parse = bytes => MapData.Decode(bytes),
            Documented = [typeof(MapDataException)],
            Mutations = 4000,
        },
        new()
        {
            Name = "subpackage container",
            Seeds = () => Files(Package, f => Path.GetFileName(f) == SubpackageList.FILE_NAME),
            Parse = bytes => SubpackageList.Read(bytes),
            Documented = [typeof(FormatException)],
        },
        new()
        {
            Name = "subpackage list",
            Seeds = () => Files(Package, f => Path.GetFileName(f) == SubpackageList.FILE_NAME).Select(s => (s.Name + " unpacked", SubpackageContainer.Decode(s.Bytes))).ToList(),
            Parse = bytes => SubpackageList.Parse(bytes),
            Documented = [typeof(FormatException)],
        },
        ProtocolMessageTarget.Create(),
    ];

    static void LoadBundle(byte[] bytes)
    {
        // Stays outside the try, because when this throws there is no bundle to unload.
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes, "fuzz.single", bundleOptions);
        try
        {
            // Loading every asset makes the object readers run, not just the opening of the
            // bundle.
            bundle.LoadAllAssets();
        }
        finally
        {
            // Runs after a failed load too, which is an ordinary outcome here; otherwise loaded
            // objects would pile up over thousands of cases.
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    /// <summary>
    /// Writes the checksum at offset 20 of the given array itself and returns that array. Input
    /// shorter than a header passes through unchanged, so the parser still meets truncated headers.
    /// </summary>
    static byte[] BundleWithChecksum(byte[] bytes)
    {
        if (bytes.Length >= BundleFormat.HEADER_SIZE)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), BundleFormat.Checksum(bytes));
        }
        return bytes;
    }

    /// <summary>
    /// Script bundles have to be left out: they are enciphered, and the test requires every seed to
    /// parse without an error.
    /// </summary>
    static bool IsPlainBundle(string file) =>
        (file.EndsWith(".single", StringComparison.Ordinal) || file.EndsWith(".folder", StringComparison.Ordinal) || file.EndsWith(AssetManager.ASSET_RECORD_NAME, StringComparison.Ordinal))
        && !scriptBundles.Contains(Path.GetFileName(file));

    static IReadOnlyList<(string Name, byte[] Bytes)> ScriptBundles() => Files(Package, f => scriptBundles.Contains(Path.GetFileName(f)));

    static IReadOnlyList<(string Name, byte[] Bytes)> Files(string root, Func<string, bool> take)
    {
        // The directory listing has no guaranteed order, and the test picks seeds by index from a
        // fixed random sequence, so sorting is what keeps the inputs the same between runs.
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Where(take).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(Repository.BuiltContent, f), File.ReadAllBytes(f))).ToList();
        Assert.True(files.Count > 0, "no seed files under " + root);
        return files;
    }
}
