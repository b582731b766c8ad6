using System.Text.Json;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

// Settings: the local base settings, the fetched copy, the version service's reply, the platform folders.
public sealed partial class GameContext
{
    public static bool IsZenith(string? flag) => flag == "1";

    /// <summary>
    /// Reads the local base settings and applies them. A missing or unreadable file stops the start-up:
    /// the reason goes to the loading page and the log, the repair prompt asks to clear the cache, and the
    /// answer is false.
    /// </summary>
    public bool ReadBaseSetting()
    {
        NativeCalls.SdkCallFunc(World, "InitOtherSdk", "");
        string? version = NativeCalls.SdkCallFunc(World, "version", "");
        if (!string.IsNullOrEmpty(version))
        {
            CSVersion.Version = version;
        }
        string? name = NativeCalls.SdkCallFunc(World, "gameName", "");
        if (!string.IsNullOrEmpty(name))
        {
            gameName = name;
        }
        string file = Path.Combine(localResPath, BaseSetting.FILE_NAME);
        if (!File.Exists(file))
        {
            Log.Error(CnRes.ERROR_BASE_SETTING_MISSING);
            StopForRepair(CnRes.ERROR_BASE_SETTING_MISSING);
            return false;
        }
        BaseSetting local;
        try
        {
            local = BaseSetting.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("读取base_setting.json出错: " + e.Message);
            StopForRepair(string.Format(CnRes.ERROR_BASE_SETTING_BROKEN, e.Message));
            return false;
        }
        ConvertLocalBaseSetting(local);
        return true;
    }

    /// <summary>
    /// Stops the start-up on a damaged cache that the start cannot get past (its base settings), and asks
    /// to repair: confirm clears the cache and starts again, which copies the package's settings afresh.
    /// </summary>
    void StopForRepair(string message)
    {
        StopStartup(message);
        if (loadingPage == null)
        {
            Log.Error("修复提示无法显示: " + message);
            return;
        }
        loadingPage.ShowRepairPrompt(LuaSvrManager.REPAIR_PROMPT);
    }

    public void ConvertLocalBaseSetting(BaseSetting record)
    {
        ArgumentNullException.ThrowIfNull(record);
        gameVersion = record.gameVersion;
        resVersion = record.resVersion;
        checkGame = record.checkGame;
        gamePath = settings.gamePathOverride ?? record.gamePath;
        if (!LoadFromPhp)
        {
            cdnPath = settings.cdnPathOverride ?? record.cdnPath;
            zenithCdnPath = settings.cdnPathOverride ?? record.zenithCdnPath;
        }
        SetMixPaths();
    }

    /// <summary>The fetched copy: CDN paths (unless the version service gave them) and the offered resource version.</summary>
    public void ConvertRemoteBaseSetting(BaseSetting record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!LoadFromPhp)
        {
            cdnPath = settings.cdnPathOverride ?? record.cdnPath;
            zenithCdnPath = settings.cdnPathOverride ?? record.zenithCdnPath;
        }
        remoteResVersion = record.resVersion;
    }

    /// <summary>
    /// The version service's reply. "cdn_path" and "zenith_cdn_path" are required; a reply that lacks them
    /// is logged and changes nothing, so the local settings stay in force. A "res_version" that is not a
    /// digit string is logged and ignored alone: the reply's other keys still apply.
    /// </summary>
    public void ConvertPhpBaseSetting(JsonElement? reply)
    {
        if (reply is not { } r)
        {
            return;
        }
        try
        {
            if (r.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("reply is not a JSON object");
            }
            string cdn = BaseSetting.TextOf(r, "cdn_path") ?? throw new KeyNotFoundException("cdn_path");
            string zenith = BaseSetting.TextOf(r, "zenith_cdn_path") ?? throw new KeyNotFoundException("zenith_cdn_path");
            string? res = BaseSetting.TextOf(r, "res_version");
            string? loadingName = BaseSetting.TextOf(r, "loading_name");
            string? noSdkText = BaseSetting.TextOf(r, "no_sdk");
            string? cdnIp = BaseSetting.TextOf(r, "cdn_ip_path");
            string? zenithIp = BaseSetting.TextOf(r, "zenith_cdn_ip_path");
            if (res != null && !VersionList.IsVersionText(res))
            {
                Log.Warn($"version service: res_version \"{res}\" is not a digit string; ignored, the fetched base settings give the version");
                res = null;
            }
            cdnPath = settings.cdnPathOverride ?? cdn;
            zenithCdnPath = settings.cdnPathOverride ?? zenith;
            if (res != null)
            {
                remoteResVersion = res;
            }
            if (loadingName != null)
            {
                loadingBgName = loadingName;
                World.Preferences.SetString("loging_bg_name", loadingName);
            }
            if (noSdkText != null)
            {
                noSdk = noSdkText == "true";
            }
            if (cdnIp != null)
            {
                cdnIpPath = cdnIp;
            }
            if (zenithIp != null)
            {
                zenithCdnIpPath = zenithIp;
            }
            SetMixPaths();
            LoadFromPhp = true;
        }
        catch (Exception e)
        {
            Log.Error("ConvertPhpBaseSetting出错了:" + e.Message);
        }
    }

    /// <summary>The update server's folders of this platform; on the Zenith channel the platform and patch folders move to its server.</summary>
    public void SetMixPaths()
    {
        if (IsMac)
        {
            remotePath = cdnPath + "/mac";
            patchPath = cdnPath + "/mac_patch";
            subpackPath = cdnPath + "/mac_subpatch";
        }
        else
        {
            string folder = IsIPhone ? "ios" : IsAndroid ? "android" : "pc";
            remotePath = cdnPath + "/" + folder;
            patchPath = cdnPath + "/" + folder + "_patch";
            subpackPath = cdnPath + "/" + folder + "_subpatch";
            if (IsZenith(World.Preferences.GetString(ZenithKey, "")))
            {
                remotePath = zenithCdnPath + "/" + folder;
                patchPath = zenithCdnPath + "/" + folder + "_patch";
            }
        }
        // The asset loader fetches missing bundles from the same folders.
        AssetManager.Settings.RemotePath = remotePath;
        AssetManager.Settings.PatchPath = patchPath;
    }
}
