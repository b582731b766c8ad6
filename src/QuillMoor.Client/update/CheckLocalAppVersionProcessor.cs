using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

/// <summary>
/// The third step: compares the packaged base settings with the cached ones and, on a device, clears a
/// cache that belongs to another package or to an older resource version than the package's own.
/// </summary>
/// <remarks>
/// Resource versions are compared as numbers: both are digit strings by their pattern, and a comparison
/// character by character would call a packaged "9" newer than a cached "10" and throw a newer cache away.
/// </remarks>
public sealed class CheckLocalAppVersionProcessor : ProcessorBase
{
    readonly IUpdateContext ctx;

    public CheckLocalAppVersionProcessor(IUpdateContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    public override void Deal()
    {
        ctx.LoadFromStreaming(BaseSetting.FILE_NAME, 8, bytes => Check(System.Text.Encoding.UTF8.GetString(bytes)), (_, error) =>
        {
            Log.Error("安装包中的" + BaseSetting.FILE_NAME + "读取失败: " + error);
            ctx.StopStartup(CnRes.ERROR_PACKAGE_BROKEN);
        });
    }

    void Check(string packaged)
    {
        string cachedPath = Path.Combine(ctx.LocalResPath, BaseSetting.FILE_NAME);
        if (!File.Exists(cachedPath))
        {
            ctx.StreamResVersion = BaseSetting.MatchResVersion(packaged) ?? "";
            Finish();
            return;
        }
        string cached;
        try
        {
            cached = File.ReadAllText(cachedPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("读取本地" + BaseSetting.FILE_NAME + "失败: " + e.Message);
            cached = "";
        }
        string? packagedApk = ApkOf(packaged);
        string? cachedApk = ApkOf(cached);
        string? packagedRes = ResOf(packaged);
        string? cachedRes = ResOf(cached);
        ctx.StreamResVersion = packagedRes ?? "";
        if (ctx.IsAndroid || ctx.IsIPhone)
        {
            if (packagedApk != cachedApk)
            {
                Log.Info("Game版本不一致，清除缓存");
                ClearCache(ctx.LocalResPath);
            }
            else if (IsNewer(packagedRes, cachedRes))
            {
                Log.Info("本地资源版本比StreamAssets中的还低，清除本地缓存");
                ClearCache(ctx.LocalResPath);
            }
        }
        Finish();
    }

    void Finish()
    {
        if (ctx.IsAndroid && File.Exists(ctx.GameTmpPath))
        {
            try
            {
                File.Delete(ctx.GameTmpPath);
                Log.Info("删除旧安装文件:" + ctx.GameTmpPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("删除旧安装文件失败:" + ctx.GameTmpPath + " " + e.Message);
            }
        }
        End();
    }

    static string? ApkOf(string text)
    {
        string? v = BaseSetting.MatchApkVersion(text);
        if (v == null)
        {
            Log.Error("CheckLocalGameVersionProcessor读取gameVersion信息出错");
        }
        return v;
    }

    static string? ResOf(string text)
    {
        string? v = BaseSetting.MatchResVersion(text);
        if (v == null)
        {
            Log.Error("CheckLocalAppVersionProcessor读取ResVersion信息出错");
        }
        return v;
    }

    /// <summary>
    /// Whether the packaged resource version is greater than the cached one, as numbers. A cached file
    /// without a readable version cannot be trusted and counts as older; a package without one clears nothing.
    /// </summary>
    public static bool IsNewer(string? packaged, string? cached)
    {
        if (packaged == null)
        {
            return false;
        }
        if (cached == null)
        {
            return true;
        }
        return ResVersion.Compare(packaged, cached) > 0;
    }

    /// <summary>Deletes every file and sub-folder of the cache root; the root itself stays.</summary>
    public static void ClearCache(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }
        foreach (string file in Directory.GetFiles(root))
        {
            TryDelete(() => File.Delete(file), file);
        }
        foreach (string dir in Directory.GetDirectories(root))
        {
            TryDelete(() => Directory.Delete(dir, recursive: true), dir);
        }
    }

    static void TryDelete(Action delete, string path)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("清除缓存失败: " + path + " " + e.Message);
        }
    }
}
