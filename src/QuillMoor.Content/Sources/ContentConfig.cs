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

    public sealed class FolderBundle
    {
        public string folder = "";
        public string place = "";
    }

    public sealed class SubpackageRule
    {
        public Glob match = new("");
        public string sort = "";
    }

    public sealed class Release
    {
        public string resVersion = "";
        public string overlay = "";
        public string place = "";
    }

    public string resVersion = "1";
    public string apkVersion = "1";
    public string gameVersion = "";
    public List<string> platforms = new();

    /// <summary>Keys of the base settings, in the file's order, as texts.</summary>
    public List<KeyValuePair<string, string>> baseSetting = new();

    /// <summary>The script key from the file, or null to use the one given on the command line or the default.</summary>
    public string? scriptKey;

    public List<FolderBundle> bundles = new();
    /// <summary>The subpackage list's "version", or null for the resource version of the package.</summary>
    public string? subpackageVersion;
    public List<SubpackageRule> subpackageFiles = new();
    public List<Glob> mustNeed = new();
    public List<Release> releases = new();

    static readonly HashSet<string> knownPlatforms = new(StringComparer.Ordinal) { "pc", "android", "ios", "mac" };

    public static ContentConfig Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        using JsonDocument doc = SourceJson.Parse(file, bytes);
        JsonElement root = SourceJson.Object(file, doc.RootElement, "top level");
        var c = new ContentConfig
        {
            resVersion = Version(file, root, "res_version"),
            apkVersion = Version(file, root, "apk_version"),
            gameVersion = SourceJson.Text(file, root, "game_version", "", ""),
        };

        JsonElement platforms = SourceJson.Array(file, SourceJson.Required(file, root, "platforms"), "platforms");
        int i = 0;
        foreach (JsonElement p in platforms.EnumerateArray())
        {
            string place = SourceJson.Index("platforms", i++);
            string name = SourceJson.Text(file, p, place);
            if (!knownPlatforms.Contains(name))
            {
                throw new ContentError(file, place, $"\"{name}\" is not a platform folder (pc, android, ios, mac)");
            }
            if (c.platforms.Contains(name))
            {
                throw new ContentError(file, place, $"\"{name}\" is given twice");
            }
            c.platforms.Add(name);
        }
        if (c.platforms.Count == 0)
        {
            throw new ContentError(file, "platforms", "names no platform");
        }

        JsonElement settings = SourceJson.Object(file, SourceJson.Required(file, root, "base_setting"), "base_setting");
        foreach (JsonProperty p in settings.EnumerateObject())
        {
            string place = "base_setting." + p.Name;
            if (p.Name is BaseSetting.RES_VERSION or BaseSetting.APK_VERSION)
            {
                throw new ContentError(file, place, "is set from the top-level \"" + p.Name + "\" and the releases; remove it here");
            }
            string value = p.Value.ValueKind switch
            {
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => SourceJson.Text(file, p.Value, place),
            };
            c.baseSetting.Add(new KeyValuePair<string, string>(p.Name, value));
        }
        foreach (string required in new[] { BaseSetting.CDN_PATH, BaseSetting.ZENITH_CDN_PATH })
        {
            if (!c.baseSetting.Any(p => p.Key == required))
            {
                throw new ContentError(file, "base_setting." + required, "missing (the client cannot start without it)");
            }
        }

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
                string folder = SourceJson.Text(file, b, "folder", place, null).Trim('/');
                if (!VersionList.IsSafeRelativePath(folder))
                {
                    throw new ContentError(file, place + ".folder", $"\"{folder}\" is not a relative folder of logic paths");
                }
                c.bundles.Add(new FolderBundle { folder = folder, place = place });
            }
        }

        if (SourceJson.TryGet(root, "subpackage", out JsonElement sub))
        {
            SourceJson.Object(file, sub, "subpackage");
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
            string previous = c.resVersion;
            foreach (JsonElement r in SourceJson.Array(file, releases, "releases").EnumerateArray())
            {
                string place = SourceJson.Index("releases", i++);
                SourceJson.Object(file, r, place);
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
                if (ResVersion.Compare(release.resVersion, previous) <= 0)
                {
                    throw new ContentError(file, place + ".res_version", $"{release.resVersion} must be above {previous}, the version it builds on");
                }
                previous = release.resVersion;
                c.releases.Add(release);
            }
        }
        return c;
    }

    /// <summary>The base settings of one resource version, from the file's keys.</summary>
    public BaseSetting BaseSettingFor(string resVersion)
    {
        var s = new BaseSetting();
        foreach (KeyValuePair<string, string> p in baseSetting)
        {
            switch (p.Key)
            {
                case BaseSetting.GAME_PATH: s.gamePath = p.Value; break;
                case BaseSetting.GAME_VERSION: s.gameVersion = p.Value; break;
                case BaseSetting.CHECK_GAME: s.checkGame = p.Value == "true"; break;
                case BaseSetting.CDN_PATH: s.cdnPath = p.Value; break;
                case BaseSetting.ZENITH_CDN_PATH: s.zenithCdnPath = p.Value; break;
                default: s.Set(p.Key, p.Value); break;
            }
        }
        if (gameVersion.Length > 0 && !baseSetting.Any(p => p.Key == BaseSetting.GAME_VERSION))
        {
            s.gameVersion = gameVersion;
        }
        s.resVersion = resVersion;
        s.apkVersion = apkVersion;
        return s;
    }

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
