using QuillMoor.Client.Asset;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

// Everything the scripts can reach on "ctx", in one place. Fields are read through getters; only the
// values the scripts own (the channel ids, the package file name, the Zenith preference, the hotswap
// text and the alert window) can be written. The script key is never exposed.
//
// Engine objects cross into Lua as opaque handles, so the few scene operations the game's first screen
// needs (a template cloned onto the base canvas, a text set on one of its parts) are offered here too.
public sealed partial class GameContext
{
    [LuaExport("localPath")]
    public string LocalPathForScripts => localPath;

    [LuaExport("localResPath")]
    public string LocalResPathForScripts => localResPath;

    [LuaExport("editorResPath")]
    public string EditorResPathForScripts => editorResPath;

    [LuaExport("tmpPath")]
    public string TmpPathForScripts => tmpPath;

    [LuaExport("cdnPath")]
    public string CdnPathForScripts => cdnPath;

    [LuaExport("zenithCdnPath")]
    public string ZenithCdnPathForScripts => zenithCdnPath;

    [LuaExport("cdnIpPath")]
    public string CdnIpPathForScripts => cdnIpPath;

    [LuaExport("zenithCdnIpPath")]
    public string ZenithCdnIpPathForScripts => zenithCdnIpPath;

    [LuaExport("remotePath")]
    public string RemotePathForScripts => remotePath;

    [LuaExport("patchPath")]
    public string PatchPathForScripts => patchPath;

    [LuaExport("subpackPath")]
    public string SubpackPathForScripts => subpackPath;

    [LuaExport("serverListPath")]
    public string ServerListPathForScripts => serverListPath;

    [LuaExport("gamePath")]
    public string GamePathForScripts => gamePath;

    [LuaExport("gameVersion")]
    public string GameVersionForScripts => gameVersion;

    [LuaExport("resVersion")]
    public string ResVersionForScripts => resVersion;

    [LuaExport("streamResVersion")]
    public string StreamResVersionForScripts => streamResVersion;

    [LuaExport("remoteResVersion")]
    public string? RemoteResVersionForScripts => remoteResVersion;

    [LuaExport("checkGame")]
    public bool CheckGameForScripts => checkGame;

    [LuaExport("downloadGamePath")]
    public string? DownloadGamePathForScripts => downloadGamePath;

    [LuaExport("loadingBgName")]
    public string LoadingBgNameForScripts => loadingBgName;

    [LuaExport("isFirstOpen")]
    public bool IsFirstOpenForScripts => isFirstOpen;

    [LuaExport("gameName")]
    public string GameNameForScripts => gameName;

    [LuaExport("platformChannleId")]
    public string PlatformChannleId
    {
        get => platformChannleId;
        set => platformChannleId = value ?? "";
    }

    [LuaExport("channelGroupId")]
    public string ChannelGroupId
    {
        get => channelGroupId;
        set => channelGroupId = value ?? "";
    }

    [LuaExport("noSdk")]
    public bool NoSdkForScripts => noSdk;

    [LuaExport("LoadFromPhp")]
    public bool LoadFromPhpForScripts => LoadFromPhp;

    [LuaExport("needhotswap")]
    public bool NeedhotswapForScripts => needhotswap;

    [LuaExport("hotswapLuaTxt")]
    public string? HotswapLuaTxt
    {
        get => hotswapLuaTxt;
        set => hotswapLuaTxt = value;
    }

    [LuaExport("GameTmpPath")]
    public string GameTmpPathForScripts
    {
        get => GameTmpPath;
        set => GameTmpPath = value ?? "";
    }

    [LuaExport("ZenithKey")]
    public string ZenithKeyForScripts
    {
        get => ZenithKey;
        set => ZenithKey = value ?? "";
    }

    [LuaExport("ZenithFlag")]
    public string ZenithFlagForScripts
    {
        get => ZenithFlag;
        set => ZenithFlag = value ?? "";
    }

    [LuaExport("verifyMsg")]
    public string VerifyMsgForScripts => verifyMsg;

    [LuaExport("verifyShowMsg")]
    public bool VerifyShowMsgForScripts => verifyShowMsg;

    [LuaExport("verifyShowTips")]
    public bool VerifyShowTipsForScripts => verifyShowTips;

    [LuaExport("isDebug")]
    public bool IsDebugForScripts => isDebug;

    [LuaExport("editor")]
    public bool EditorForScripts => editor;

    [LuaExport("specArgs")]
    public string? SpecArgsForScripts => specArgs;

    [LuaExport("platform")]
    public string PlatformForScripts => Platform;

    [LuaExport("root")]
    public SceneObject? RootForScripts => root;

    [LuaExport("canvasContainer")]
    public SceneObject? CanvasContainerForScripts => canvasContainer;

    [LuaExport("baseCanvas")]
    public SceneObject? BaseCanvasForScripts => baseCanvas;

    [LuaExport("loadingPage")]
    public LoadingPage? LoadingPageForScripts => loadingPage;

    [LuaExport("alertWidnow")]
    public AlertWindow? AlertWidnowForScripts
    {
        get => alertWidnow;
        set => alertWidnow = value;
    }

    [LuaExport("lua_connection")]
    public LuaTable? LuaConnectionForScripts => lua_connection?.GetChunk();

    [LuaExport("sdkManager")]
    public Platform.SdkMgr? SdkManagerForScripts => sdkManager;

    [LuaExport("voiceApi")]
    public Platform.VoiceApi? VoiceApiForScripts => voiceApi;

    [LuaExport("baseApi")]
    public Platform.BaseApi BaseApiForScripts => baseApi;

    [LuaExport("soundManager")]
    public Platform.CSSoundManager SoundManagerForScripts => QuillMoor.Client.Platform.CSSoundManager.GetInstance();

    [LuaExport("NetworkType")]
    public string NetworkTypeForScripts => NetworkType;

    [LuaExport("PushClientId")]
    public string PushClientIdForScripts => PushClientId;

    [LuaExport("GetIDFA")]
    public string GetIDFAForScripts() => GetIDFA();

    [LuaExport("IsIpv6")]
    public bool IsIpv6ForScripts() => IsIpv6();

    [LuaExport("IsZenith")]
    public bool IsZenithForScripts(string? flag) => IsZenith(flag);

    [LuaExport("GetMd5String")]
    public string GetMd5StringForScripts(string? text) => GetMd5String(text ?? "");

    [LuaExport("DoUnloadUnusedAssets")]
    public void DoUnloadUnusedAssetsForScripts() => DoUnloadUnusedAssets();

    [LuaExport("InitShare")]
    public void InitShareForScripts(LuaTable? table) => InitShare(table);

    [LuaExport("Share")]
    public void ShareForScripts(LuaTable? table, int type) => Share(table, type);

    /// <summary>Runs the function in the next frame; the context keeps the function until then.</summary>
    [LuaExport("InvokeNextFrame")]
    public void InvokeNextFrame(LuaFunction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        InvokeNextFrame(() => CallAndRelease(action));
    }

    [LuaExport("InvokeNextNFrame")]
    public void InvokeNextNFrame(LuaFunction action, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        InvokeNextNFrame(() => CallAndRelease(action), count);
    }

    /// <summary>
    /// Fetches a text; the function gets the body or "error:" + the reason. A function that raises an error on
    /// the body is called once more with "error:" + that error, as native callbacks are; it is released after
    /// its last call.
    /// </summary>
    [LuaExport("GetRemoteTxt")]
    public void GetRemoteTxt(string url, LuaFunction callback, int tryCount)
    {
        ArgumentNullException.ThrowIfNull(callback);
        GetRemoteTxt(url, text =>
        {
            if (callback.IsAlive)
            {
                (callback.Call(text) as IDisposable)?.Dispose();
            }
        }, tryCount, callback.Dispose);
    }

    /// <summary>
    /// Clones the template of a logic path onto the base canvas, stretched over it, and gives the clone to
    /// the function (nil when the template could not be had). The clone holds its bundles until destroyed.
    /// </summary>
    [LuaExport("ShowOnCanvas")]
    public void ShowOnCanvas(string logicPath, int holdTime, LuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AssetManager.GetGameObject(logicPath, holdTime, clone =>
        {
            if (clone != null)
            {
                StartupWidgets.FillMissingFonts(clone, World);
                Transform? parent = baseCanvas?.Transform ?? canvasContainer?.Transform;
                if (parent == null)
                {
                    Log.Warn("ShowOnCanvas: there is no base canvas; " + logicPath + " stays where it was made");
                }
                else
                {
                    clone.Transform.SetParent(parent, worldPositionStays: false);
                    RectTransform.Of(clone).StretchToParent();
                }
            }
            CallAndRelease(callback, clone);
        });
    }

    /// <summary>Sets the text of the part of <paramref name="obj"/> at <paramref name="childPath"/> ("" for the object itself); false when there is no such text.</summary>
    [LuaExport("SetText")]
    public bool SetText(SceneObject obj, string childPath, string text)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Text? label = Part(obj, childPath)?.GetComponent<Text>();
        if (label == null)
        {
            return false;
        }
        label.Content = text ?? "";
        return true;
    }

    /// <summary>The text of a part, or nil.</summary>
    [LuaExport("GetText")]
    public string? GetText(SceneObject obj, string childPath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Part(obj, childPath)?.GetComponent<Text>()?.Content;
    }

    /// <summary>Shows or hides a part; false when there is no such part.</summary>
    [LuaExport("SetActive")]
    public bool SetActive(SceneObject obj, string childPath, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject? part = Part(obj, childPath);
        part?.SetActive(active);
        return part != null;
    }

    /// <summary>Destroys a scene object (at the end of the frame); its bundles are released with it.</summary>
    [LuaExport("Destroy")]
    public void DestroyForScripts(SceneObject? obj) => World.Destroy(obj);

    static SceneObject? Part(SceneObject obj, string? childPath) =>
        string.IsNullOrEmpty(childPath) ? obj : obj.Transform.Find(childPath)?.SceneObject;

    /// <summary>Calls a script function once and releases it; an error in it is logged, never thrown into the caller.</summary>
    static void CallAndRelease(LuaFunction function, params object?[] args)
    {
        using (function)
        {
            if (!function.IsAlive)
            {
                return;
            }
            try
            {
                (function.Call(args) as IDisposable)?.Dispose();
            }
            catch (LuaException e)
            {
                Log.Error(e.Message);
            }
        }
    }
}
