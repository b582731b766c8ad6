using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace QuillMoor.Client.Update;

/// <summary>
/// The base settings, the file "_base_setting.json": a JSON object whose values are read in their text
/// form (a number becomes its decimal text). Keys that this type does not know are kept and written back,
/// so a newer server's file survives a round trip through an older client.
/// </summary>
/// <remarks>
/// The local application check reads "res_version" and "apk_version" with the patterns
/// <see cref="RES_VERSION_PATTERN"/> and <see cref="APK_VERSION_PATTERN"/>, not with a JSON reader, so
/// <see cref="ToJson"/> always writes both as a quoted digit string after exactly one blank behind the
/// colon: <c>"res_version": "2"</c>.
/// </remarks>
public sealed partial class BaseSetting
{
    public const string FILE_NAME = "_base_setting.json";
    public const string GAME_PATH = "game_path";
    public const string GAME_VERSION = "game_version";
    public const string CHECK_GAME = "check_game";
    public const string RES_VERSION = "res_version";
    public const string CDN_PATH = "cdn_path";
    public const string ZENITH_CDN_PATH = "zenith_cdn_path";
    public const string APK_VERSION = "apk_version";
    public const string RES_VERSION_PATTERN = "\"res_version\": \"(\\d+)\"";
    public const string APK_VERSION_PATTERN = "\"apk_version\": \"(\\d+)\"";

    static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true };

    readonly JsonObject values;

    public string gamePath = "";
    public string gameVersion = "";
    public bool checkGame;
    public string resVersion = "";
    public string cdnPath = "";
    public string zenithCdnPath = "";

    /// <summary>"apk_version", or null when the file has none.</summary>
    public string? apkVersion;

    public BaseSetting() => values = new JsonObject();

    BaseSetting(JsonObject values) => this.values = values;

    /// <summary>
    /// Reads the settings; throws <see cref="FormatException"/> naming what is wrong when the text is not a
    /// JSON object (a key given twice included), lacks "res_version", "cdn_path" or "zenith_cdn_path", or has a
    /// "res_version" or "apk_version" that is not a digit string.
    /// </summary>
    public static BaseSetting Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("base settings are not JSON: " + e.Message, e);
        }
        if (root is not JsonObject obj)
        {
            throw new FormatException("base settings are not a JSON object");
        }
        var s = new BaseSetting(obj);
        var missing = new List<string>();
        try
        {
            s.gamePath = s.Get(GAME_PATH) ?? "";
            s.gameVersion = s.Get(GAME_VERSION) ?? "";
            s.checkGame = s.Get(CHECK_GAME) == "true";
            s.resVersion = s.Get(RES_VERSION) ?? Missing(RES_VERSION);
            s.cdnPath = s.Get(CDN_PATH) ?? Missing(CDN_PATH);
            s.zenithCdnPath = s.Get(ZENITH_CDN_PATH) ?? Missing(ZENITH_CDN_PATH);
            s.apkVersion = s.Get(APK_VERSION);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The object is read lazily: a key given twice, or a text that is not valid UTF-8, shows here.
            throw new FormatException("base settings are not a readable JSON object: " + e.Message, e);
        }
        if (missing.Count > 0)
        {
            throw new FormatException("base settings lack " + string.Join(", ", missing.Select(k => "\"" + k + "\"")));
        }
        // Both are compared and written by their digit patterns; anything else could not be written back.
        if (!VersionList.IsVersionText(s.resVersion))
        {
            throw new FormatException($"base settings: res_version \"{s.resVersion}\" is not a digit string");
        }
        if (s.apkVersion != null && !VersionList.IsVersionText(s.apkVersion))
        {
            throw new FormatException($"base settings: apk_version \"{s.apkVersion}\" is not a digit string");
        }
        return s;

        string Missing(string key)
        {
            missing.Add(key);
            return "";
        }
    }

    public static BaseSetting Parse(ReadOnlySpan<byte> utf8) => Parse(Encoding.UTF8.GetString(utf8));

    /// <summary>The text form of a key's value, or null when absent (or an object, array or null).</summary>
    public string? Get(string key) => values.TryGetPropertyValue(key, out JsonNode? node) ? TextOf(node) : null;

    /// <summary>Sets a key that this type does not hold in a field (those are written from the fields).</summary>
    public void Set(string key, string value) => values[key] = value;

    /// <summary>The file's bytes: indented UTF-8 JSON with the fields written over the kept keys.</summary>
    public byte[] ToJson()
    {
        if (!VersionList.IsVersionText(resVersion))
        {
            throw new InvalidOperationException($"res_version \"{resVersion}\" is not a digit string");
        }
        if (apkVersion != null && !VersionList.IsVersionText(apkVersion))
        {
            throw new InvalidOperationException($"apk_version \"{apkVersion}\" is not a digit string");
        }
        var copy = (JsonObject)values.DeepClone();
        copy[GAME_PATH] = gamePath;
        copy[GAME_VERSION] = gameVersion;
        copy[CHECK_GAME] = checkGame ? "true" : "false";
        copy[RES_VERSION] = resVersion;
        copy[CDN_PATH] = cdnPath;
        copy[ZENITH_CDN_PATH] = zenithCdnPath;
        if (apkVersion != null)
        {
            copy[APK_VERSION] = apkVersion;
        }
        // The indented writer puts exactly one blank after each colon, which the version patterns need.
        return Encoding.UTF8.GetBytes(copy.ToJsonString(writeOptions) + "\n");
    }

    /// <summary>The first group of "res_version" by its pattern, or null when the text does not match.</summary>
    public static string? MatchResVersion(string? text) => Match(ResVersionRegex(), text);

    /// <summary>The first group of "apk_version" by its pattern, or null when the text does not match.</summary>
    public static string? MatchApkVersion(string? text) => Match(ApkVersionRegex(), text);

    static string? Match(Regex regex, string? text)
    {
        if (text == null)
        {
            return null;
        }
        Match m = regex.Match(text);
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>A property's value in its text form (a number as its decimal text), or null when absent or not a scalar.</summary>
    public static string? TextOf(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out JsonElement v))
        {
            return null;
        }
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    static string? TextOf(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return null;
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    [GeneratedRegex(RES_VERSION_PATTERN, RegexOptions.CultureInvariant)]
    private static partial Regex ResVersionRegex();

    [GeneratedRegex(APK_VERSION_PATTERN, RegexOptions.CultureInvariant)]
    private static partial Regex ApkVersionRegex();
}
