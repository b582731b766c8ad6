using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

/// <summary>
/// The last step of the update: fetches the hotswap script (a Lua text that the scripts run) into the
/// context's <c>hotswapLuaTxt</c>, then runs the completion. A missing script is normal and only logged.
/// The script is taken from the local cache when the copy there matches its version entry (the patch
/// installs it like any listed file); else it is fetched where the entry says, like every patched file:
/// under the platform folder by its path when it came with the package, else from the patch folder of its
/// version by its MD5.
/// </summary>
/// <remarks>
/// The script is code that the game will run, so it is only taken when the installed version list names it
/// and its size and MD5 match that entry, the same check every other downloaded script passes; anything
/// else is refused and logged and the game starts without it.
/// </remarks>
public sealed class HotswapStep
{
    public const int TRY_COUNT = 3;

    /// <summary>The script's name in the version list unless the settings name another.</summary>
    public const string DEFAULT_FILE = "hotswap.lua";

    readonly IUpdateContext ctx;
    readonly Action completed;

    public HotswapStep(IUpdateContext ctx, Action completed)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.completed = completed ?? throw new ArgumentNullException(nameof(completed));
    }

    public void Run()
    {
        if (!ctx.NeedHotswap || ctx.Editor)
        {
            completed();
            return;
        }
        string name = ctx.HotswapFile;
        VersionEntry? entry = InstalledList()?.Get(name);
        if (entry == null)
        {
            Log.Info("当前版本没有热更新脚本: " + name);
            completed();
            return;
        }
        // The patch installs the listed script in the cache like any file; a copy there that matches the
        // entry is the same script, and a start with nothing to patch downloads nothing.
        string? cached = CacheLayout.FileUnder(ctx.LocalResPath, name);
        if (cached != null && entry.MatchesFile(cached))
        {
            Take(File.ReadAllBytes(cached), "热更新脚本已就绪: " + name);
            return;
        }
        var info = new UpdateRequest
        {
            Url = PatchDownloader.UrlOf(ctx, entry),
            // A patched file is named by its MD5, so no cache can hold an older one under that name.
            UseRandom = entry.IsPackaged,
            TryCount = TRY_COUNT,
            MaxBytes = entry.size + 1,
            Succeeded = (download, _) =>
            {
                byte[] bytes = download.Data;
                if (!entry.Matches(bytes))
                {
                    Log.Error("热更新脚本校验失败，已忽略: " + name);
                }
                else
                {
                    Take(bytes, "热更新脚本已下载: " + name);
                    return;
                }
                completed();
            },
            Failed = (_, error) =>
            {
                Log.Info("热更新脚本下载失败: " + CheckRemotAppProcessor.First45(error));
                completed();
            },
        };
        ctx.Download(info);
    }

    void Take(byte[] script, string logged)
    {
        ctx.HotswapLuaTxt = System.Text.Encoding.UTF8.GetString(script);
        Log.Info(logged);
        completed();
    }

    /// <summary>
    /// The installed version list. The context holds it only when this start unpacked or patched; a start
    /// with nothing to do reads it from the cache (the road reads it again right after this step).
    /// </summary>
    VersionList? InstalledList()
    {
        if (ctx.NewestAssetVersionReader != null)
        {
            return ctx.NewestAssetVersionReader;
        }
        string file = Path.Combine(ctx.LocalResPath, VersionList.FILE_NAME);
        try
        {
            return VersionList.Parse(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Info("热更新跳过，本地版本列表无法读取: " + e.Message);
            return null;
        }
    }
}
