/*
 * Turns the JSON text of the build settings into one ContentConfig, stopping at the first problem
 * with a ContentError that names the file and the place in it. Parse goes through the document
 * section by section, and a later section may rest on an earlier one: releases are compared with
 * the package version read first. The static key tables describe the accepted keys, and Parse runs
 * their checks on the objects it reads, except for the base settings, which it checks by hand
 * because they may hold unknown keys. BaseSettingFor then works on a filled config and combines
 * the stored key list with one resource version, so the same config serves the package and its
 * releases.
 */
using System.Text.Json;
using QuillMoor.Client.Update;

namespace QuillMoor.Content.Sources;

/// <summary>
/// The game's build settings, "content.json" at the top of its sources: versions, platforms, the base
/// settings every copy of "_base_setting.json" starts from, bundle grouping, the subpackage and the
/// releases that build on the sources.
/// </summary>
/// <remarks>
/// <code>
/// {
///   "res_version": "1", "apk_version": "1", "game_version": "1.0.38",
///   "platforms": ["pc", "android", "ios"],
///   "base_setting": { "cdn_path": "http://127.0.0.1:8090", "zenith_cdn_path": "http://127.0.0.1:8090",
///                     "game_path": "", "check_game": "false" },
///   "script_key": "8 ASCII characters (optional; the client's default key when absent)",
///   "bundles": [ { "folder": "Textures/Tiles" } ],
///   "subpackage": { "version": "1", "files": [ { "match": "Textures/Map/**", "sort": "5" } ],
///                   "mustneed": [ "Textures/Map/1001.png" ] },
///   "releases": [ { "res_version": "2", "overlay": "releases/2" } ]
/// }
/// </code>
/// </remarks>
public sealed class ContentConfig
{
    public const string FILE_NAME = "content.json";

    /// <summary>
    /// One folder whose assets are bundled together. The place is where the entry stood in the
    /// JSON, kept so that a problem found after parsing can still point at it.
    /// </summary>
    public sealed class FolderBundle
    {
        /// <summary>
        /// Held without slashes at either end: "/Textures/Tiles/" in the file is stored as
        /// "Textures/Tiles".
        /// </summary>
        public string folder = "";
        public string place = "";
    }

    /// <summary>
    /// One entry of "subpackage.files". The rules keep the file's order in subpackageFiles.
    /// </summary>
    public sealed class SubpackageRule
    {
        public Glob match = new("");
        /// <summary>
        /// Kept as text. Parse fills in "0" when the file gives no "sort", so the empty initial
        /// value is seen only on a rule built elsewhere.
        /// </summary>
        public string sort = "";
    }

    /// <summary>
    /// One release on top of the package. Parse guarantees that its version is above that of the
    /// release before it, so code walking the list in order applies overlays from oldest to newest.
    /// </summary>
    public sealed class Release
    {
        public string resVersion = "";
        public string overlay = "";
        public string place = "";
    }

    /// <summary>
    /// The initial values here count only for a config made without Parse, which demands both
    /// "res_version" and "apk_version" from the file.
    /// </summary>
    public string resVersion = "1";
    public string apkVersion = "1";
    public string gameVersion = "";
    /// <summary>
    /// After Parse this holds at least one name, none twice, each taken from Platforms. The order
    /// is the file's and matters, because the first entry is the one whose version list a build
    /// with `--previous` reads.
    /// </summary>
    public List<string> platforms = new();

    /// <summary>Keys of the base settings, in the file's order, as texts.</summary>
    public List<KeyValuePair<string, string>> baseSetting = new();

    /// <summary>The script key from the file, or null to use the one given on the command line or the default.</summary>
    public string? scriptKey;

    /// <summary>
    /// Entries may overlap, for instance "Textures" and "Textures/Tiles": Parse does not refuse
    /// that, and the longest folder is meant to win, so code that picks a bundle must not simply
    /// take the first match.
    /// </summary>
    public List<FolderBundle> bundles = new();
    /// <summary>The subpackage list's "version", or null for the resource version of the package.</summary>
    public string? subpackageVersion;
    public List<SubpackageRule> subpackageFiles = new();
    public List<Glob> mustNeed = new();
    /// <summary>
    /// Strictly ascending by ResVersion.Compare, starting above resVersion; empty when the file
    /// names no releases.
    /// </summary>
    public List<Release> releases = new();

    /// <summary>The update server's platform folders a build can write.</summary>
    public static IReadOnlyList<string> Platforms { get; } = ["pc", "android", "ios", "mac"];

    /// <summary>
    /// Must stay below Platforms: static initializers run in the order they are written, and this
    /// text joins the platform names, so moving it above would read a null list and fail when the
    /// type is first used.
    /// </summary>
    public static KeyTable Keys { get; } = new("the build settings",
        new("res_version", "digit string", "The resource version of the package. Each release names a higher one; `--res-version` replaces it.", Required: true),
        new("apk_version", "digit string", "The application's version, written into every copy of the base settings; on a phone, a cache left by a package of another version is cleared.", Required: true),
        new("game_version", "text", "The game's version, written as \"game_version\" into the base settings unless `base_setting` names one. Default: none."),
        new("platforms", "array of " + string.Join(", ", Platforms.Select(p => "\"" + p + "\"")), "The update server's platform folders to build, each once (the desktop client is \"pc\"). A build with `--previous` reads the first one's version list.", Required: true),
        new("base_setting", "object", "What every copy of `_base_setting.json` starts from: the keys below, and any other key as it stands.", Required: true),
        new("script_key", "8 printable ASCII characters", "The key the script bundles are enciphered with; the client's `xx_key` setting must be the same. `--key` and `$QUILLMOOR_SCRIPT_KEY` come first. Default: the client's default key."),
        new("bundles", "array of objects", "Folders of logic paths whose assets travel in one bundle (below); every other asset gets a bundle of its own."),
        new("subpackage", "object", "The files the package leaves out and the client downloads in the background (below)."),
        new("releases", "array of objects", "Releases built on top of the sources, oldest first (below); the update server offers the last one."));

    /// <summary>The base settings the client reads; the object may hold other keys, which are kept as texts.</summary>
    public static KeyTable BaseSettingKeys { get; } = new("the base settings",
        new(BaseSetting.CDN_PATH, "URL", "The update server: platform folders, patches and subpackage files below it. The desktop client replaces it with its own server on loopback unless a settings file names one (`cdn_path`).", Required: true),
        new(BaseSetting.ZENITH_CDN_PATH, "URL", "The update server of the Zenith channel (platform and patch folders when the stored channel flag is \"1\").", Required: true),
        new(BaseSetting.GAME_PATH, "URL or \"\"", "The version service that `check_game` asks for a newer application and for the servers' paths."),
        new(BaseSetting.CHECK_GAME, "\"true\" or \"false\"", "Whether the client asks the version service at `game_path` at start. Default: \"false\"."),
        new(BaseSetting.GAME_VERSION, "text", "The game's version; default: the top-level `game_version`."),
        new(BaseSetting.RES_VERSION + ", " + BaseSetting.APK_VERSION, "(refused here)", "Set from the top-level keys and the releases; the build writes them."));

    public static KeyTable BundleKeys { get; } = new("a folder bundle",
        new KeyTable.Key("folder", "logic path of a folder", "Every asset whose logic path lies below this folder travels in one bundle, `{folder}.folder` by the client's physical path (e.g. \"Textures/Tiles\" gives `textures$tiles.folder`); the longest folder that holds a path wins.", Required: true));

    public static KeyTable SubpackageKeys { get; } = new("the subpackage",
        new("version", "text", "The subpackage list's version; default: the package's resource version."),
        new("files", "array of objects", "Which files are left out of the package, and in which order they are downloaded (below)."),
        new("mustneed", "array of logic-path patterns", "Files of the subpackage listed as must-need in `subpackage.json`: the client's update asks that list which files to fetch up front."));

    public static KeyTable SubpackageFileKeys { get; } = new("a subpackage rule",
        new("match", "logic-path pattern", "The assets this rule leaves to the subpackage: `*` matches within one folder, `**` across folders.", Required: true),
        new("sort", "digit string", "Download order: lower first. Default: \"0\"."));

    public static KeyTable ReleaseKeys { get; } = new("a release",
        new("res_version", "digit string", "The release's resource version: above the package's and the release before it.", Required: true),
        new("overlay", "folder inside the sources", "The files this release changes or adds, at their paths in the sources (`releases/2/lua/game/notice.lua` replaces `lua/game/notice.lua`). Overlays build on each other in order; the overlay folders themselves are not sources.", Required: true));

    /// <summary>
    /// Copies what it needs into strings and globs before returning, because a JsonElement can no
    /// longer be read once its JsonDocument is disposed at the end of this method. Do not store an
    /// element in the config.
    /// </summary>
    public static ContentConfig Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        using JsonDocument doc = SourceJson.Parse(file, bytes);
        JsonElement root = SourceJson.Object(file, doc.RootElement, "top level");
        Keys.Check(file, root, "");
        // An absent "game_version" becomes the empty text, which BaseSettingFor takes as "none
        // given". The two other versions are required and go through Version.
        var c = new ContentConfig
        {
            resVersion = Version(file, root, "res_version"),
            apkVersion = Version(file, root, "apk_version"),
            gameVersion = SourceJson.Text(file, root, "game_version", "", ""),
        };

        JsonElement platforms = SourceJson.Array(file, SourceJson.Required(file, root, "platforms"), "platforms");
        // One counter serves all the arrays below and is set back to 0 before each. It advances
        // while the place is built, ahead of the checks, so an error names the entry being read.
        int i = 0;
        foreach (JsonElement p in platforms.EnumerateArray())
        {
            string place = SourceJson.Index("platforms", i++);
            string name = SourceJson.Text(file, p, place);
            // The comparison is exact, including case: "pc" is accepted and "PC" is refused.
            if (!Platforms.Contains(name))
            {
                throw new ContentError(file, place, $"\"{name}\" is not a platform folder ({string.Join(", ", Platforms)})");
            }
            if (c.platforms.Contains(name))
            {
                throw new ContentError(file, place, $"\"{name}\" is given twice");
            }
            c.platforms.Add(name);
        }
        // An empty array passes the loop above without an error, so it has to be caught here.
        if (c.platforms.Count == 0)
        {
            throw new ContentError(file, "platforms", "names no platform");
        }

        JsonElement settings = SourceJson.Object(file, SourceJson.Required(file, root, "base_setting"), "base_setting");
        foreach (JsonProperty p in settings.EnumerateObject())
        {
            string place = "base_setting." + p.Name;
            // Refused rather than ignored, since BaseSettingFor sets both versions itself after
            // applying these keys, and a value given here would have no effect.
            if (p.Name is BaseSetting.RES_VERSION or BaseSetting.APK_VERSION)
            {
                throw new ContentError(file, place, "is set from the top-level \"" + p.Name + "\" and the releases; remove it here");
            }
            // A JSON boolean and its text mean the same: `"check_game": true` and `"check_game":
            // "true"` are both stored as "true", the form BaseSettingFor compares with. Other
            // kinds of value are left to SourceJson.Text.
            string value = p.Value.ValueKind switch
            {
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => SourceJson.Text(file, p.Value, place),
            };
            c.baseSetting.Add(new KeyValuePair<string, string>(p.Name, value));
        }
        // Runs after the loop because it needs the complete list. It tests only that the key is
        // there, not what its value is.
        foreach (string required in new[] { BaseSetting.CDN_PATH, BaseSetting.ZENITH_CDN_PATH })
        {
            if (!c.baseSetting.Any(p => p.Key == required))
            {
                throw new ContentError(file, "base_setting." + required, "missing (the client cannot start without it)");
            }
        }

        // When the key is absent scriptKey stays null, which tells the caller to look for a key
        // elsewhere.
        if (SourceJson.TryGet(root, "script_key", out JsonElement key))
        {
            c.scriptKey = ScriptKey.Check(SourceJson.Text(file, key, "script_key"), file, "script_key");
        }

        if (SourceJson.TryGet(root, "bundles", out JsonElement bundles))
        {
            i = 0;
            foreach (JsonElement b in SourceJson.Array(file, bundles, "bundles").EnumerateArray())
            {
                string place = SourceJson.Index("bundles", i++);
                SourceJson.Object(file, b, place);
                BundleKeys.Check(file, b, place);
                // The slashes are trimmed before the path check, so the check sees exactly the
                // text that is stored, and a folder written with a closing slash is accepted.
                string folder = SourceJson.Text(file, b, "folder", place, null).Trim('/');
                if (!VersionList.IsSafeRelativePath(folder))
                {
                    throw new ContentError(file, place + ".folder", $"\"{folder}\" is not a relative folder of logic paths");
                }
                c.bundles.Add(new FolderBundle { folder = folder, place = place });
            }
        }

        // Without this object the version stays null and both pattern lists stay empty, so no file
        // is left to a subpackage by these settings.
        if (SourceJson.TryGet(root, "subpackage", out JsonElement sub))
        {
            SourceJson.Object(file, sub, "subpackage");
            SubpackageKeys.Check(file, sub, "subpackage");
            // Without one, the package's resource version, which a --res-version may still change.
            if (SourceJson.TryGet(sub, "version", out JsonElement subVersion))
            {
                c.subpackageVersion = SourceJson.Text(file, subVersion, "subpackage.version");
            }
            if (SourceJson.TryGet(sub, "files", out JsonElement files))
            {
                i = 0;
                foreach (JsonElement f in SourceJson.Array(file, files, "subpackage.files").EnumerateArray())
                {
                    string place = SourceJson.Index("subpackage.files", i++);
                    SourceJson.Object(file, f, place);
                    SubpackageFileKeys.Check(file, f, place);
                    c.subpackageFiles.Add(new SubpackageRule
                    {
                        match = new Glob(SourceJson.Text(file, f, "match", place, null)),
                        sort = SourceJson.Text(file, f, "sort", place, "0"),
                    });
                }
            }
            if (SourceJson.TryGet(sub, "mustneed", out JsonElement must))
            {
                i = 0;
                foreach (JsonElement m in SourceJson.Array(file, must, "subpackage.mustneed").EnumerateArray())
                {
                    c.mustNeed.Add(new Glob(SourceJson.Text(file, m, SourceJson.Index("subpackage.mustneed", i++))));
                }
            }
        }

        if (SourceJson.TryGet(root, "releases", out JsonElement releases))
        {
            i = 0;
            // Starts at the package's own version, so the first release is held to the same rule
            // as the later ones. With package "1", releases "2" and "3" pass, while "2" and "2"
            // fail at the second.
            string previous = c.resVersion;
            foreach (JsonElement r in SourceJson.Array(file, releases, "releases").EnumerateArray())
            {
                string place = SourceJson.Index("releases", i++);
                SourceJson.Object(file, r, place);
                ReleaseKeys.Check(file, r, place);
                var release = new Release
                {
                    resVersion = Version(file, r, "res_version", place),
                    overlay = SourceJson.Text(file, r, "overlay", place, null).Trim('/'),
                    place = place,
                };
                if (!VersionList.IsSafeRelativePath(release.overlay))
                {
                    throw new ContentError(file, place + ".overlay", $"\"{release.overlay}\" must be a folder inside the sources");
                }
                // Equal versions are refused as well as lower ones, since each release needs a
                // version of its own.
                if (ResVersion.Compare(release.resVersion, previous) <= 0)
                {
                    throw new ContentError(file, place + ".res_version", $"{release.resVersion} must be above {previous}, the version it builds on");
                }
                // Moves on only after the checks, so the next entry is compared with this release
                // and not with the package.
                previous = release.resVersion;
                c.releases.Add(release);
            }
        }
        return c;
    }

    /// <summary>The base settings of one resource version, from the file's keys.</summary>
    public BaseSetting BaseSettingFor(string resVersion)
    {
        // The parameter hides the field of the same name: the result carries the version the
        // caller passes, so a release must pass its own and not the package's. Each call builds a
        // new object and leaves the config unchanged.
        var s = new BaseSetting();
        // Applied in the file's order, so if a key appears twice in the list the later value
        // replaces the earlier one.
        foreach (KeyValuePair<string, string> p in baseSetting)
        {
            switch (p.Key)
            {
                case BaseSetting.GAME_PATH: s.gamePath = p.Value; break;
                case BaseSetting.GAME_VERSION: s.gameVersion = p.Value; break;
                // Only the exact text "true" switches the check on; anything else, such as "True"
                // or "1", leaves it off.
                case BaseSetting.CHECK_GAME: s.checkGame = p.Value == "true"; break;
                case BaseSetting.CDN_PATH: s.cdnPath = p.Value; break;
                case BaseSetting.ZENITH_CDN_PATH: s.zenithCdnPath = p.Value; break;
                // Keys without a property of their own are handed over under the name they had in
                // the file, which is how extra settings get through.
                default: s.Set(p.Key, p.Value); break;
            }
        }
        // The top-level version is a fallback. With "1.0.38" at the top and "1.1" in the base
        // settings the result is "1.1"; the test is for the key, so even an empty value there
        // wins.
        if (gameVersion.Length > 0 && !baseSetting.Any(p => p.Key == BaseSetting.GAME_VERSION))
        {
            s.gameVersion = gameVersion;
        }
        // Both versions are assigned after the loop so that no entry of the public baseSetting
        // list, which code other than Parse can fill, has the last word on them.
        s.resVersion = resVersion;
        s.apkVersion = apkVersion;
        return s;
    }

    /// <summary>
    /// Reads a required version and keeps it as text. An empty parent means the top level;
    /// otherwise it is the place of the enclosing object, joined with the key so that the error
    /// points at the exact value.
    /// </summary>
    static string Version(string file, JsonElement obj, string key, string parent = "")
    {
        string text = SourceJson.Text(file, SourceJson.Required(file, obj, key, parent), SourceJson.Join(parent, key));
        if (!VersionList.IsVersionText(text))
        {
            throw new ContentError(file, SourceJson.Join(parent, key), $"\"{text}\" must be a digit string");
        }
        return text;
    }
}
