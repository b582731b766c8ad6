using System.Collections;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Net;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

/// <summary>
/// A download with retries: each failed try counts <see cref="WebRequestInfo.tryCount"/> down, the last try
/// goes to the server's address form (when the version service gave one), and with an alert text each
/// retry waits for the user to confirm it. Runs as a routine on the context's loader manager.
/// </summary>
[LuaExport("WebRequest")]
public sealed class WebRequest
{
    public const string RETRY_YELLOW_TEXT = CnRes.RETRY_YELLOW;

    public readonly GameContext ctx;
    public readonly WebRequestInfo info;

    /// <summary>The file this request fetches, handed to the failure callback.</summary>
    public readonly VersionEntry? fileInfo;

    public Routine? routine;

    public WebRequest(GameContext ctx, WebRequestInfo info, VersionEntry? fileInfo = null)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.info = info ?? throw new ArgumentNullException(nameof(info));
        this.fileInfo = fileInfo;
    }

    /// <summary>A request of the scripts' on the game context; <see cref="Download"/> starts it.</summary>
    [LuaExport]
    public static WebRequest New(WebRequestInfo info) => new(GameContext.GetInstance(), info);

    /// <summary>Starts (or restarts) the download.</summary>
    [LuaExport]
    public void Download()
    {
        LoaderManager loader = ctx.loaderManager ?? throw new InvalidOperationException("LoaderManager还没有初始化!");
        routine = loader.StartRoutine(Run());
    }

    IEnumerator Run()
    {
        string url = info.path;
        if (info.useRandom)
        {
            url += "?randow=" + ctx.loaderManager!.random.Next(0, 1000);
        }
        if (info.FromScripts && ScriptUrlPolicy.Refusal(url, ctx.OwnFolders()) is string refusal)
        {
            Log.Error("WebRequest: " + refusal);
            info.webFailCallback?.Invoke(fileInfo, refusal);
            yield break;
        }
        info.webRequest?.Dispose();
        WebDownload request = ctx.World.Web.Get(url, info.timeout, info.maxBytes, info.saveTo);
        info.webRequest = request;
        yield return request;

        if (request.Succeeded)
        {
            try
            {
                info.webSucceCallback?.Invoke(request, info.args);
            }
            catch (Exception e)
            {
                // A reply its callback cannot use must not end the road silently: the user may fetch it again.
                Log.Error(url + " 处理失败: " + e);
                ctx.PromptRetry(string.IsNullOrWhiteSpace(info.alertTxt) ? CnRes.ERROR_1 : info.alertTxt, RETRY_YELLOW_TEXT, Download);
            }
            finally
            {
                request.Dispose();
                info.webRequest = null;
            }
            yield break;
        }
        if (info.webFailCallback == null)
        {
            Log.Error(string.Format("文件加载失败 {0}，原因: {1}", url, request.Error));
            yield break;
        }
        info.tryCount -= 1;
        // Every failed try is logged with its address and reason, also the ones that only prompt for a retry.
        Log.Warn(string.Format("下载失败 {0}，原因: {1}，剩余尝试次数: {2}", url, request.Error, Math.Max(0, info.tryCount)));
        if (info.tryCount < 1)
        {
            try
            {
                info.webFailCallback(fileInfo, info.webRequest?.Error ?? "");
            }
            catch (Exception e)
            {
                Log.Error(url + "回调函数fail执行异常1:" + e.Message);
            }
            request.Dispose();
            info.webRequest = null;
            yield break;
        }
        try
        {
            if (info.tryCount == 1)
            {
                SwitchToAddressForm();
            }
            if (!string.IsNullOrWhiteSpace(info.alertTxt))
            {
                AlertWindow? alert = ctx.alertWidnow;
                if (alert == null)
                {
                    // No window to ask with (before the start chain made it): retry at once rather than hang.
                    Log.Warn("no alert window to ask before retrying " + url);
                    Download();
                }
                else
                {
                    alert.SetYellowTxt(RETRY_YELLOW_TEXT);
                    alert.SetTipsTxt(info.alertTxt);
                    alert.Show(Download);
                }
            }
            else
            {
                Download();
            }
        }
        catch (Exception e)
        {
            Log.Error(url + "回调函数fail执行异常2:" + e.Message);
        }
    }

    /// <summary>The last try: the CDN's host name replaced by its address form, when the version service gave one.</summary>
    void SwitchToAddressForm()
    {
        if (!string.IsNullOrEmpty(ctx.cdnPath) && info.path.StartsWith(ctx.cdnPath, StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(ctx.cdnIpPath))
        {
            info.path = ctx.cdnIpPath.Trim() + info.path[ctx.cdnPath.Length..];
        }
        else if (!string.IsNullOrEmpty(ctx.zenithCdnPath) && info.path.StartsWith(ctx.zenithCdnPath, StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(ctx.zenithCdnIpPath))
        {
            info.path = ctx.zenithCdnIpPath.Trim() + info.path[ctx.zenithCdnPath.Length..];
        }
    }
}
