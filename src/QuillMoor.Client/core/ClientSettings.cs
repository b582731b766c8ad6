using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuillMoor.Client.Core;

/// <summary>
/// The keys, ids and endpoints that the client needs but that no content file carries: the script key,
/// the crash-report id, the bundle id, and optional overrides that point the client at other servers.
/// Read from a JSON file whose path the desktop command line names; every key is optional and falls back
/// to the built-in default below. Nothing here is ever logged.
/// </summary>
public sealed class ClientSettings
{
    public const string DEFAULT_XX_KEY = "qm#Kiln7";
    public const string DEFAULT_CRASH_REPORT_APP_ID = "5f3a9c0d1e";
    public const string DEFAULT_BUNDLE_ID = "com.tandrel.quillmoor";

    static readonly JsonSerializerOptions readOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        IncludeFields = true,
    };

    /// <summary>Key of the script cipher: 8 ASCII characters, the one the script bundles were enciphered with.</summary>
    [JsonPropertyName("xx_key")]
    public string xxKey = DEFAULT_XX_KEY;

    /// <summary>Application id of the crash-report service (10 hexadecimal digits).</summary>
    [JsonPropertyName("crash_report_app_id")]
    public string crashReportAppId = DEFAULT_CRASH_REPORT_APP_ID;

    /// <summary>The application's bundle identifier, sent to the version service.</summary>
    [JsonPropertyName("bundle_id")]
    public string bundleId = DEFAULT_BUNDLE_ID;

    /// <summary>When set, replaces "cdn_path" and "zenith_cdn_path" of every base-settings copy (an embedded dev server on a free port).</summary>
    [JsonPropertyName("cdn_path")]
    public string? cdnPathOverride;

    /// <summary>When set, replaces "game_path" of the local base settings.</summary>
    [JsonPropertyName("game_path")]
    public string? gamePathOverride;

    /// <summary>Base URL of application downloads (no content file carries it).</summary>
    [JsonPropertyName("download_game_path")]
    public string? downloadGamePath;

    /// <summary>Server-list location handed to the scripts.</summary>
    [JsonPropertyName("server_list_path")]
    public string? serverListPath;

    /// <summary>The game server as "host:port"; unset, the desktop client runs its own on loopback.</summary>
    [JsonPropertyName("game_server")]
    public string? gameServer;

    /// <summary>Host and port of <see cref="gameServer"/>, or null when it is unset or not "host:port".</summary>
    public (string Host, int Port)? GameServerEndPoint
    {
        get
        {
            int colon = gameServer?.LastIndexOf(':') ?? -1;
            if (colon <= 0 || !int.TryParse(gameServer.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
                || port is < 1 or > 65535)
            {
                return null;
            }
            return (gameServer![..colon].Trim('[', ']'), port);
        }
    }

    /// <summary>Path of the hotswap script in the version list (the content tool ships it under the default name).</summary>
    [JsonPropertyName("hotswap_file")]
    public string hotswapFile = Update.HotswapStep.DEFAULT_FILE;

    /// <summary>
    /// Seconds from the entry component's start to the first 50 ms tick of the timer tasks. The start road's
    /// steps wait on timer tasks, so a first tick a whole second late (as the engine's entry script had it)
    /// only made every start a second slower; one tick's interval is the default.
    /// </summary>
    [JsonPropertyName("timer_first_tick_s")]
    public float timerFirstTickSeconds = 0.05f;

    /// <summary>Whether the sleep manager dims after idle; unset means on Android and iOS only.</summary>
    [JsonPropertyName("sleep_check")]
    public bool? sleepCheck;

    /// <summary>Storage and picture-service ids, keys and endpoints (the "platform" object).</summary>
    [JsonPropertyName("platform")]
    public Platform.PlatformSettings platform = new();

    /// <summary>
    /// Milliseconds one call from the host into the scripts may run (a frame callback, the start class, a
    /// callback of a load); a call past it ends with a Lua error naming the script's line and the frame goes
    /// on. 0 turns the budget off. The default leaves room for a slow device's start-up call, which
    /// requires every start-up script in one go.
    /// </summary>
    [JsonPropertyName("lua_call_budget_ms")]
    public int luaCallBudgetMsec = 10000;

    /// <summary>Megabytes the Lua heap may hold; a script's allocation past it is a Lua "not enough memory" error. 0 turns the limit off.</summary>
    [JsonPropertyName("lua_memory_limit_mb")]
    public int luaMemoryLimitMb = 1024;

    /// <summary>The Lua state's limits by these settings.</summary>
    public QuillMoor.Lua.LuaLimits LuaLimits => new()
    {
        CallBudget = TimeSpan.FromMilliseconds(luaCallBudgetMsec),
        MemoryLimit = (long)luaMemoryLimitMb << 20,
    };

    /// <summary>Reads a settings file; throws <see cref="FormatException"/> naming the problem.</summary>
    public static ClientSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"cannot read settings file {path}: {e.Message}", e);
        }
        ClientSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<ClientSettings>(bytes, readOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"settings file {path}: {e.Message}", e);
        }
        if (s == null)
        {
            throw new FormatException($"settings file {path} holds no object");
        }
        s.Validate(path);
        return s;
    }

    void Validate(string source)
    {
        if (xxKey.Length != 8 || xxKey.Any(c => c > 0x7e || c < 0x20))
        {
            throw new FormatException($"settings file {source}: \"xx_key\" must be 8 printable ASCII characters");
        }
        if (crashReportAppId.Length != 10 || !crashReportAppId.All(char.IsAsciiHexDigit))
        {
            throw new FormatException($"settings file {source}: \"crash_report_app_id\" must be 10 hexadecimal digits");
        }
        foreach ((string key, string? url) in new[] { ("cdn_path", cdnPathOverride), ("game_path", gamePathOverride), ("download_game_path", downloadGamePath) })
        {
            if (url != null && (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
            {
                throw new FormatException($"settings file {source}: \"{key}\" must be an http(s) URL");
            }
        }
        if (gameServer != null && GameServerEndPoint == null)
        {
            throw new FormatException($"settings file {source}: \"game_server\" must be \"host:port\"");
        }
        platform.Validate(source);
        if (!(timerFirstTickSeconds >= 0 && timerFirstTickSeconds <= 60))
        {
            throw new FormatException($"settings file {source}: \"timer_first_tick_s\" must be a number of seconds from 0 to 60");
        }
        if (luaCallBudgetMsec < 0 || luaMemoryLimitMb < 0)
        {
            throw new FormatException($"settings file {source}: \"lua_call_budget_ms\" and \"lua_memory_limit_mb\" cannot be negative");
        }
        if (!Update.VersionList.IsSafeRelativePath(hotswapFile))
        {
            throw new FormatException($"settings file {source}: \"hotswap_file\" must be a relative path");
        }
    }
}
