using QuillMoor.Engine;
using QuillMoor.Engine.Native;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

/// <summary>
/// Cloud object storage on "COSClientProxy", over the native storage class: lists, uploads, downloads and
/// deletes objects of the bucket, and loads stored pictures from the picture service. The asynchronous
/// ("Sync") transfers report through <c>SyncOperaResult</c>: "download" or "upload", "true" or not, and
/// two texts, joined by "$".
/// </summary>
/// <remarks>
/// The account values start from the client settings. The scripts may read and change the ids, and
/// change the secret id and key, but never read the secrets back: they are credentials.
/// </remarks>
public sealed class COSClientUtil : Component, INativeMessageReceiver
{
    public const string OBJECT_NAME = "COSClientProxy";

    public string appid = "";
    public string region = "";
    public string picRegion = "";
    public string bucket = "";
    public string secretId = "";
    public string secretKey = "";
    public string url = "";
    public string picDomain = PlatformSettings.DEFAULT_PIC_DOMAIN;
    public string picScheme = "https";
    public LuaFunction? downCallBack;
    public LuaFunction? upCallBack;

    /// <summary>Native handles; on this engine the native side is reached by class name, so these stay empty.</summary>
    public object? cosService;
    public object? currentActivity;

    IPlatformContext? context;

    [LuaExport("Init")]
    public static COSClientUtil Init(SceneObject? parent)
    {
        IPlatformContext? context = PlatformContext.Current;
        World world = parent?.World ?? context?.World ?? throw new LuaException("COSClientUtil.Init: there is no world");
        COSClientUtil cos = world.CreateObject(OBJECT_NAME, parent?.Transform).AddComponent<COSClientUtil>();
        cos.Configure(context);
        return cos;
    }

    /// <summary>Takes the account values and the picture loader from <paramref name="platform"/>.</summary>
    public void Configure(IPlatformContext? platform)
    {
        context = platform;
        PlatformSettings s = platform?.PlatformSettings ?? new PlatformSettings();
        appid = s.cosAppId;
        region = s.cosRegion;
        picRegion = s.cosPicRegion;
        bucket = s.cosBucket;
        secretId = s.cosSecretId;
        secretKey = s.cosSecretKey;
        url = s.cosUrl;
        picDomain = s.picDomain;
        picScheme = s.picScheme;
    }

    protected override void OnDestroy()
    {
        downCallBack?.Dispose();
        upCallBack?.Dispose();
        downCallBack = upCallBack = null;
    }

    [LuaExport("appid")]
    public string AppId
    {
        get => appid;
        set => appid = value ?? "";
    }

    [LuaExport("region")]
    public string Region
    {
        get => region;
        set => region = value ?? "";
    }

    [LuaExport("pic_region")]
    public string PicRegion
    {
        get => picRegion;
        set => picRegion = value ?? "";
    }

    [LuaExport("bucket")]
    public string Bucket
    {
        get => bucket;
        set => bucket = value ?? "";
    }

    [LuaExport("url")]
    public string Url
    {
        get => url;
        set => url = value ?? "";
    }

    [LuaExport("SetSecretId")]
    public void SetSecretId(string? value) => secretId = value ?? "";

    [LuaExport("SetSecretKey")]
    public void SetSecretKey(string? value) => secretKey = value ?? "";

    [LuaExport("SetCallBack")]
    public void SetCallBack(LuaFunction? downloadCallback, LuaFunction? uploadCallback)
    {
        ScriptCalls.Store(ref downCallBack, downloadCallback);
        ScriptCalls.Store(ref upCallBack, uploadCallback);
    }

    /// <summary>Configures the native storage class: with the secret id and key, or with the credential endpoint when <see cref="url"/> is set.</summary>
    [LuaExport("InitClientConfig")]
    public void InitClientConfig()
    {
        if (url.Length == 0)
        {
            Storage("InitConfig", currentActivity, appid, region, secretId, secretKey);
        }
        else
        {
            Storage("InitConfigUrl", currentActivity, appid, region, url);
        }
    }

    /// <summary>The keys under <paramref name="prefix"/>.</summary>
    [LuaExport("GetFileList")]
    public List<string> GetFileList(string? prefix)
    {
        string listed = Storage("GetFileList", bucket, prefix ?? "")?.ToString() ?? "";
        return listed.Length == 0 ? new List<string>() : listed.Split('$').ToList();
    }

    [LuaExport("DownloadFile")]
    public string DownloadFile(string key, string localFolder, string localFileName) =>
        Storage("DownloadFile", bucket, key, localFolder, localFileName)?.ToString() ?? "";

    [LuaExport("UploadFile")]
    public string UploadFile(string key, string sourcePath) => Storage("UploadFile", bucket, key, sourcePath)?.ToString() ?? "";

    [LuaExport("DownloadFileSync")]
    public void DownloadFileSync(string key, string localFolder, string localFileName) =>
        Storage("DownloadFileSync", bucket, key, localFolder, localFileName);

    [LuaExport("UploadFileSync")]
    public void UploadFileSync(string key, string sourcePath) => Storage("UploadFileSync", bucket, key, sourcePath);

    [LuaExport("DeleteFile")]
    public string DeleteFile(string key) => Storage("DeleteFile", bucket, key)?.ToString() ?? "";

    /// <summary>
    /// Loads a stored picture: the local file when it exists, else the picture service's copy of the key.
    /// The callback gets the picture; a failure is logged.
    /// </summary>
    [LuaExport("DownloadImageView")]
    public void DownloadImageView(string localPath, string key, string signature, LuaFunction? callback)
    {
        if (context == null)
        {
            Log.Error("DownloadImageView: the storage has no loader");
            callback?.Dispose();
            return;
        }
        string address;
        if (!string.IsNullOrEmpty(localPath) && File.Exists(localPath))
        {
            address = "file:///" + localPath;
        }
        else
        {
            string? remote = PictureUrl(key, signature);
            if (remote == null)
            {
                Log.Error($"DownloadImageView: \"{key}\" is not a storage key");
                callback?.Dispose();
                return;
            }
            address = remote;
        }
        context.LoadTexture(address, picture =>
        {
            using (callback)
            {
                ScriptCalls.Call(callback, picture);
            }
        }, error =>
        {
            callback?.Dispose();
            Log.Error("DownloadImageView: " + error);
        });
    }

    /// <summary>
    /// The picture service's address of a key: scheme://bucket-appid.picregion.domain/key?signature, each
    /// path segment escaped. Null for an empty key or one with an empty, "." or ".." segment.
    /// </summary>
    public string? PictureUrl(string? key, string? signature)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }
        string[] segments = key.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return null;
        }
        string path = string.Join("/", segments.Select(Uri.EscapeDataString));
        return $"{picScheme}://{bucket}-{appid}.{picRegion}.{picDomain}/{path}?{signature}";
    }

    public bool OnNativeMessage(string method, string payload)
    {
        if (method != "SyncOperaResult")
        {
            return false;
        }
        SyncOperaResult(payload);
        return true;
    }

    /// <summary>"download" or "upload", "true" or not, and two texts, joined by "$"; fewer than four parts is ignored.</summary>
    [LuaExport("SyncOperaResult")]
    public void SyncOperaResult(string text)
    {
        string[] parts = (text ?? "").Split('$');
        if (parts.Length < 4)
        {
            return;
        }
        bool success = parts[1] == "true";
        switch (parts[0])
        {
            case "download":
                ScriptCalls.Call(downCallBack, success, parts[2], parts[3]);
                break;
            case "upload":
                ScriptCalls.Call(upCallBack, success, parts[2], parts[3]);
                break;
        }
    }

    object? Storage(string method, params object?[] args) => NativeClasses.Call(World!, NativeClasses.TX_COS, method, args);
}
