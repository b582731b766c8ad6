using QuillMoor.Engine;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Update;

/// <summary>
/// The update driver: finds the offered resource version, unpacks the packaged files on the first run,
/// patches when the versions differ, and then runs <see cref="CheckCompletedEvent"/> (the hotswap step).
/// </summary>
public sealed class AssetUpdater
{
    public const string TAG_NAME = "first_setup.tag";
    public const string TAG_NAME_ALL = "first_setup_all.tag";
    public const int TRY_COUNT = 99;

    /// <summary>Seconds a load from the streamed assets may take.</summary>
    const int STREAMING_TIMEOUT = 8;

    public readonly IUpdateContext ctx;
    public readonly string tagName;
    public int zipFileCount;
    public bool useZip;

    public AssetUpdater(IUpdateContext ctx, Action checkCompleted)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        CheckCompletedEvent = checkCompleted ?? throw new ArgumentNullException(nameof(checkCompleted));
        tagName = ctx.LoadAllRes ? TAG_NAME_ALL : TAG_NAME;
    }

    public Action CheckCompletedEvent { get; }

    string Root => ctx.LocalResPath;

    public void DoCheck()
    {
        Log.Info("开始检查版本");
        ctx.LoadingPage?.Show(CnRes.ENTER_0);
        ctx.LoadingPage?.Progress(CnRes.TIPS_4, 0);
        ctx.IsFirstOpen = !File.Exists(Path.Combine(Root, tagName));
        if (!string.IsNullOrEmpty(ctx.RemoteResVersion))
        {
            CheckLocal();
            return;
        }
        string url = ctx.RemotePath + "/" + BaseSetting.FILE_NAME;
        Log.Info("url:" + url);
        ctx.Download(new UpdateRequest
        {
            Url = url,
            TryCount = TRY_COUNT,
            Succeeded = (download, _) =>
            {
                byte[] bytes = download.Data;
                BaseSetting remote;
                try
                {
                    remote = BaseSetting.Parse(bytes);
                }
                catch (FormatException e)
                {
                    FetchedBroken(e.Message);
                    return;
                }
                if (!VersionList.IsVersionText(remote.resVersion))
                {
                    // Taken as offered, such a version would reach the patch step, which can only stop.
                    FetchedBroken("res_version \"" + remote.resVersion + "\" is not a digit string");
                    return;
                }
                if (!TryWrite(Path.Combine(ctx.TmpPath, BaseSetting.FILE_NAME), bytes))
                {
                    return;
                }
                ctx.ConvertRemoteBaseSetting(remote);
                CheckLocal();
            },
            Failed = (_, error) => FetchFailed(error),
        });
    }

    void FetchFailed(string error)
    {
        ctx.AlertWindow?.Hide();
        Log.Info("下载base_setting失败:" + CheckRemotAppProcessor.First45(error));
        ctx.LoadingPage?.Show(CnRes.ERROR_1);
        AlertWindow? alert = ctx.AlertWindow;
        if (alert != null)
        {
            alert.SetTipsTxt(CnRes.ERROR_1);
            alert.SetDefaultYellowTxt();
            alert.Show(DoCheck);
        }
    }

    /// <summary>
    /// A fetched file that is not usable base settings: nothing of it is kept, and the user is asked to try
    /// again, as when the server is down (a server caught mid-upload answers right a moment later).
    /// </summary>
    void FetchedBroken(string reason)
    {
        Log.Error("下载的base_setting无法使用: " + reason);
        ctx.PromptRetry(CnRes.ERROR_1, CnRes.RETRY_YELLOW, DoCheck);
    }

    void CheckLocal()
    {
        if (File.Exists(Path.Combine(Root, VersionList.FILE_NAME)) && !ctx.IsFirstOpen)
        {
            Log.Info("检查资源版本");
            ctx.LoadingPage?.Show(CnRes.ENTER_1);
            ctx.LoadingPage?.Progress(CnRes.TIPS_4, 0);
            After(100, CheckVersion);
            return;
        }
        Log.Info("首次登录，正在解压资源文件(不消耗流量)");
        ctx.LoadingPage?.Progress(CnRes.TIPS_0, 0);
        if (useZip && !ctx.Editor && !ctx.IsIPhone)
        {
            // The count must be known before the unpacking starts: wait for this load first.
            ctx.LoadFromStreaming("files.text", STREAMING_TIMEOUT, bytes =>
            {
                zipFileCount = int.TryParse(System.Text.Encoding.UTF8.GetString(bytes).Trim(), out int n) && n > 0 ? n : 0;
                ctx.InvokeNextFrame(LoadPackagedVersion);
            }, (_, _) =>
            {
                zipFileCount = 0;
                ctx.InvokeNextFrame(LoadPackagedVersion);
            });
            return;
        }
        zipFileCount = 0;
        LoadPackagedVersion();
    }

    void LoadPackagedVersion()
    {
        ctx.LoadFromStreaming(VersionList.FILE_NAME, STREAMING_TIMEOUT, bytes =>
            {
                if (!ResetToPackagedVersion() || !TryWrite(Path.Combine(Root, VersionList.FILE_NAME), bytes))
                {
                    return;
                }
                VersionList list;
                try
                {
                    list = VersionList.Parse(bytes);
                    list.LogProblems("StreamingAssets/" + VersionList.FILE_NAME);
                }
                catch (FormatException e)
                {
                    Log.Error("安装包中的" + VersionList.FILE_NAME + "无法读取: " + e.Message);
                    list = new VersionList();
                }
                ctx.NewestAssetVersionReader = list;
                new ResourceUnpacker(ctx, list, zipFileCount).Run(() =>
                {
                    ctx.LoadingPage?.Progress(CnRes.TIPS_2, 100);
                    CheckVersion();
                    try
                    {
                        AtomicFile.WriteAllText(Path.Combine(Root, tagName), "1");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Without the marker the next start unpacks again; this one goes on.
                        Log.Error("写入" + tagName + "失败: " + e.Message);
                    }
                });
            },
            (_, error) =>
            {
                Log.Info("解包version.lua文件失败，可能是安装包中不包含资源文件:" + error);
                if (TryWrite(Path.Combine(Root, VersionList.FILE_NAME), "[]"u8.ToArray()))
                {
                    CheckVersion();
                }
            });
    }

    /// <summary>
    /// Unpacking puts the package's files back, so before the first of them is copied the cached base
    /// settings are set back to the package's resource version (the version list follows next). A cache
    /// that held a patch and lost its marker or version list then fetches the patch again, instead of
    /// running the package's files under the patch's number; a crash at any point of the unpacking leaves
    /// settings that claim no more than the files hold.
    /// </summary>
    bool ResetToPackagedVersion()
    {
        string packaged = ctx.StreamResVersion;
        if (ctx.ResVersion == packaged)
        {
            return true;
        }
        if (!VersionList.IsVersionText(packaged))
        {
            Log.Error("安装包的资源版本无效: \"" + packaged + "\"");
            ctx.StopStartup(CnRes.ERROR_PACKAGE_BROKEN);
            return false;
        }
        string file = Path.Combine(Root, BaseSetting.FILE_NAME);
        try
        {
            BaseSetting cached = BaseSetting.Parse(File.ReadAllText(file));
            cached.resVersion = packaged;
            AtomicFile.WriteAllBytes(file, cached.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error("写入" + file + "失败: " + e.Message);
            ctx.PromptRetry(CnRes.ERROR_WRITE, "", DoCheck);
            return false;
        }
        Log.Info("解压安装包资源, 本地资源版本 " + ctx.ResVersion + " -> " + packaged);
        ctx.ResVersion = packaged;
        return true;
    }

    void CheckVersion()
    {
        string? remote = ctx.RemoteResVersion;
        if (ctx.ResVersion == remote || string.IsNullOrEmpty(remote))
        {
            if (string.IsNullOrEmpty(remote))
            {
                Log.Warn("没有远程资源版本，跳过更新");
            }
            Log.Info(string.Format("当前版本无需更新:{0}", ctx.ResVersion));
            After(50, CheckCompletedEvent);
            return;
        }
        ctx.CheckLoadPatchXml(() => After(50, CheckCompletedEvent), PatchDownloader.WHOLE_PATCH);
    }

    /// <summary>Writes a file of the update; one that cannot be written holds the update on a prompt whose confirm checks again.</summary>
    bool TryWrite(string file, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(file, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("写入" + file + "失败: " + e.Message);
            ctx.PromptRetry(CnRes.ERROR_WRITE, "", DoCheck);
            return false;
        }
    }

    void After(float msec, Action action) => ctx.After(msec, action);
}
