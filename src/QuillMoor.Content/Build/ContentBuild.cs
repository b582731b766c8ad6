using System.Globalization;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Net;
using QuillMoor.Client.Update;
using QuillMoor.Content.Sources;
using QuillMoor.Engine.Assets;

namespace QuillMoor.Content.Build;

/// <summary>
/// A whole build: the package ("StreamingAssets") and the update server's tree ("server") of a game's
/// sources, written into a staging folder and moved into place only when every step has succeeded.
/// </summary>
/// <remarks>
/// Without a previous build, the sources as they stand are the package (every file patch version "0"),
/// and each release of the settings file is then built on top, its overlay laid over the sources, so
/// the server offers the last one. With a previous build, the package stays that build's, and the
/// sources as they stand become one new release of the server tree.
/// </remarks>
public sealed class ContentBuild
{
    public sealed class Options
    {
        public string source = "";
        public string output = "";
        public string? previous;
        public string? resVersion;
        public string? scriptKey;
    }

    /// <summary>What a build wrote, for its report and for tests.</summary>
    public sealed class Result
    {
        public BuiltVersion package = new();
        public List<(BuiltVersion Version, IReadOnlyList<string> Patched)> releases = new();
        public VersionList newest = new();
    }

    /// <summary>Environment variable that may hold the script key instead of the command line.</summary>
    public const string SCRIPT_KEY_VARIABLE = "QUILLMOOR_SCRIPT_KEY";

    static readonly object registryGate = new();

    public static Result Run(Options options, TextWriter log)
    {
        string configFile = Path.Combine(options.source, ContentConfig.FILE_NAME);
        if (!Directory.Exists(options.source))
        {
            throw new ContentError(options.source, null, "the source folder does not exist");
        }
        if (!File.Exists(configFile))
        {
            throw new ContentError(configFile, null, "missing: every game's sources start with their settings file");
        }
        ContentConfig config = ContentConfig.Parse(configFile, File.ReadAllBytes(configFile));
        // A key given on the command line shows in process lists; the environment keeps it out of them.
        string? environmentKey = Environment.GetEnvironmentVariable(SCRIPT_KEY_VARIABLE);
        string key = options.scriptKey != null ? ScriptKey.Check(options.scriptKey, "--key", null)
            : !string.IsNullOrEmpty(environmentKey) ? ScriptKey.Check(environmentKey, SCRIPT_KEY_VARIABLE, null)
            : config.scriptKey ?? LuaHostSettings.DEFAULT_SCRIPT_KEY;
        AssetTypeRegistry types = Registry();
        SourceTree tree = SourceTree.Load(options.source, config.releases.Select(r => r.overlay));
        var result = new Result();

        string output = Path.GetFullPath(options.output);
        string sourceFull = Path.GetFullPath(options.source);
        if (File.Exists(output))
        {
            throw new ContentError(options.output, null, "is a file; the output must be a folder");
        }
        if (IsInside(output, sourceFull) || IsInside(sourceFull, output))
        {
            throw new ContentError(options.output, null, "the output folder and the source folder must not contain each other");
        }
        if (options.previous != null)
        {
            // Built in place, the previous build would be replaced by its own next release and be gone as
            // the one to build the release after on; nested folders would copy the build into itself.
            string previousFull = Path.GetFullPath(options.previous);
            if (IsInside(output, previousFull) || IsInside(previousFull, output))
            {
                throw new ContentError("--previous", null, $"{options.previous} is the --out folder, or inside it or around it: build the release into a new folder (--out DIR2), the previous build stays as it is");
            }
        }

        using var staging = new StagingFolder(output);
        if (options.previous == null)
        {
            if (options.resVersion != null)
            {
                config.resVersion = CheckVersion(options.resVersion);
            }
            BuiltVersion v = VersionBuilder.Build(tree, config, config.resVersion, key, types);
            result.package = v;
            VersionList list = ServerTree.WriteBase(staging, v, config.platforms);
            log.WriteLine($"package: resource version {v.resVersion}, {v.files.Count} files, {v.files.Values.Sum(b => (long)b.Length)} bytes, {v.subpackage.Count} left to the subpackage");
            foreach (ContentConfig.Release release in config.releases)
            {
                tree = tree.WithOverlay(release.overlay);
                BuiltVersion next = VersionBuilder.Build(tree, config, release.resVersion, key, types);
                (list, IReadOnlyList<string> patched) = ServerTree.WriteRelease(staging, next, list, config.platforms);
                result.releases.Add((next, patched));
                Report(log, next, patched);
            }
            result.newest = list;
        }
        else
        {
            VersionList previous = ReadPrevious(options.previous, config, out string previousVersion);
            string version = options.resVersion != null ? CheckVersion(options.resVersion) : ResVersion.Next(previousVersion);
            if (ResVersion.Compare(version, previousVersion) <= 0)
            {
                throw new ContentError("--res-version", null, $"{version} must be above {previousVersion}, the resource version of the previous build");
            }
            CopyTree(options.previous, staging.Root);
            BuiltVersion next = VersionBuilder.Build(tree, config, version, key, types);
            (VersionList list, IReadOnlyList<string> patched) = ServerTree.WriteRelease(staging, next, previous, config.platforms);
            result.releases.Add((next, patched));
            result.newest = list;
            Report(log, next, patched);
        }
        // The development game server reads the messages from the same module the scripts load; it cannot
        // open the script bundles, so it gets a plain copy beside the server tree.
        string protocol = Path.Combine(options.source, ProtocolDataFile.SOURCE_PATH);
        if (File.Exists(protocol))
        {
            staging.Write(ProtocolDataFile.BUILT_PATH, ContentError.ReadFile(protocol));
        }
        staging.Write(SourceManifest.FILE_NAME, SourceManifest.Write(options.source));
        staging.Commit();
        log.WriteLine($"written: {Path.Combine(output, ServerTree.PACKAGE_FOLDER)} and {Path.Combine(output, ServerTree.SERVER_FOLDER)}");
        return result;
    }

    /// <summary>The registry bundles are written with: the engine's kinds and components and the client's.</summary>
    public static AssetTypeRegistry Registry()
    {
        lock (registryGate)
        {
            ClientAssetTypes.Register(AssetTypeRegistry.Shared);
            return AssetTypeRegistry.Shared;
        }
    }

    static void Report(TextWriter log, BuiltVersion v, IReadOnlyList<string> patched)
    {
        log.WriteLine($"release {v.resVersion}: {patched.Count} patch file(s){(patched.Count > 0 ? ": " + string.Join(", ", patched) : "")}");
    }

    static VersionList ReadPrevious(string previous, ContentConfig config, out string version)
    {
        string platform = config.platforms[0];
        string listFile = Path.Combine(previous, ServerTree.SERVER_FOLDER, platform, VersionList.FILE_NAME);
        string settingsFile = Path.Combine(previous, ServerTree.SERVER_FOLDER, platform, BaseSetting.FILE_NAME);
        foreach (string f in config.platforms)
        {
            string folder = Path.Combine(previous, ServerTree.SERVER_FOLDER, f);
            if (!Directory.Exists(folder))
            {
                throw new ContentError(folder, null, $"missing: the previous build has no server folder for platform \"{f}\"");
            }
        }
        VersionList list;
        try
        {
            list = VersionList.Parse(File.ReadAllBytes(listFile));
            version = BaseSetting.Parse(File.ReadAllText(settingsFile)).resVersion;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentError(e is FileNotFoundException f ? f.FileName ?? listFile : listFile, null, "the previous build cannot be read: " + e.Message, e);
        }
        catch (FormatException e)
        {
            throw new ContentError(listFile, null, "the previous build is damaged: " + e.Message, e);
        }
        if (list.Problems.Count > 0)
        {
            throw new ContentError(listFile, list.Problems[0].Split(':')[0], "the previous build's version list is damaged: " + list.Problems[0]);
        }
        return list;
    }

    static string CheckVersion(string version) =>
        VersionList.IsVersionText(version) ? version : throw new ContentError("--res-version", null, $"\"{version}\" must be a digit string");

    static void CopyTree(string from, string to)
    {
        foreach (string folder in new[] { ServerTree.PACKAGE_FOLDER, ServerTree.SERVER_FOLDER })
        {
            string source = Path.Combine(from, folder);
            if (!Directory.Exists(source))
            {
                throw new ContentError(source, null, "missing: the previous build is not a complete build");
            }
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, folder, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    static bool IsInside(string path, string folder)
    {
        string f = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return (path.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar).StartsWith(f, StringComparison.Ordinal);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}", nameof(ContentBuild));
}
