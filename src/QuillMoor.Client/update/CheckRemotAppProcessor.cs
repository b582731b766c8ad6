/*
 * Holds the start chain while the version service is asked which application package it offers.
 * Deal either ends the step at once or schedules Request, whose reply goes to OnReply. OnReply
 * ends the step only when the reply names no version or names the running one; on the other paths
 * End is not called, so the next step does not start. On Android a confirmed prompt leads to
 * DownloadPackage, which stores the package at GameTmpPath and then hands that path to the native
 * side.
 */
using System.Text.Json;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Net;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// The sixth step: asks the version service whether a newer application package exists and takes the CDN
/// paths and the offered resource version from its reply. A newer package stops the chain: on Android the
/// user downloads it (or quits), on iPhone the user is only told.
/// </summary>
public sealed class CheckRemotAppProcessor : ProcessorBase
{
    public const int TRY_COUNT = 99;

    readonly IUpdateContext ctx;
    /// <summary>
    /// The service address without its query, overwritten by each BuildUrl call.
    /// </summary>
    public string checkPath = "";
    /// <summary>
    /// Set by the first DownloadPackage and not reset in this class, so a download repeated after a
    /// failed write does not schedule a second timer.
    /// </summary>
    public bool timerStart;

    /// <summary>The running package download; nothing sets it, so the progress timer stops at its first round.</summary>
    public WebDownload? gameRequest;

    string appUrl = "";

    public CheckRemotAppProcessor(IUpdateContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    public override void Deal()
    {
        if (!ctx.CheckGame)
        {
            End();
            return;
        }
        ctx.After(100, Request);
    }

    /// <summary>The URL of the version service, with the query the service expects.</summary>
    public string BuildUrl()
    {
        // Texts are escaped so that a name such as "a&b" travels as "a%26b" and cannot split the
        // query. The random number (0 to 999) makes repeated requests differ, which keeps a cache
        // from answering them. GamePath must not carry a query of its own, as "?" is added here.
        checkPath = ctx.GamePath;
        return checkPath
            + "?gameName=" + Uri.EscapeDataString(ctx.GameName)
            + "&csversion=" + Uri.EscapeDataString(ctx.ClientVersion)
            + "&bundleid=" + Uri.EscapeDataString(ctx.BundleId)
            + "&isZenith=" + (ctx.IsZenith ? "True" : "False")
            + "&isSubpackage=" + (ctx.IsSubpackage ? "True" : "False")
            + "&random=" + ctx.NextRandom(0, 1000);
    }

    /// <summary>
    /// The alert's confirm comes back here, so each retry builds a new URL with a new random
    /// number, and the user may retry without limit.
    /// </summary>
    void Request()
    {
        var info = new UpdateRequest
        {
            Url = BuildUrl(),
            TryCount = TRY_COUNT,
            AlertText = CnRes.ERROR_1,
            Succeeded = (download, _) => OnReply(download.Text),
            Failed = (_, error) =>
            {
                ctx.AlertWindow?.Hide();
                Log.Info("检查版本失败:" + First45(error));
                ctx.LoadingPage?.Show(CnRes.ERROR_1);
                // Without an alert window nobody could answer the question, so the start-up stops
                // with the same text instead of waiting.
                AlertWindow? alert = ctx.AlertWindow;
                if (alert == null)
                {
                    ctx.StopStartup(CnRes.ERROR_1);
                    return;
                }
                alert.SetTipsTxt(CnRes.ERROR_1);
                alert.Show(() => ctx.After(100, Request));
            },
        };
        ctx.Download(info);
    }

    void OnReply(string text)
    {
        JsonElement? reply = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            // The document is disposed of when the try block is left, so the element is cloned to
            // stay readable below.
            reply = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // A reply that is not JSON leaves reply null; the version then reads as "" and the
            // step ends as if nothing new were offered.
            Log.Error("ConvertPhpBaseSetting出错了:" + e.Message);
        }
        if (reply is { } r)
        {
            // Applied before the versions are compared, so the reply's settings count even when
            // the step ends just below.
            ctx.ConvertPhpBaseSetting(r);
        }
        string remote = (reply is { } o ? BaseSetting.TextOf(o, "game_version") : null) ?? "";
        string size = (reply is { } o2 ? BaseSetting.TextOf(o2, "size") : null) ?? "0";
        string gameName = (reply is { } o3 ? BaseSetting.TextOf(o3, "gameName") : null) ?? "";
        if (remote.Trim().Length == 0)
        {
            Log.Debug("远程版本包为空");
            End();
            return;
        }
        // An exact text comparison with no ordering: with "1.2.0" running, an offered "1.3.0" and
        // an offered "1.1.0" both go on to the prompt.
        if (remote == ctx.GameVersion)
        {
            End();
            return;
        }
        Log.Debug("发现新版本 R:" + remote + " L:" + ctx.GameVersion);
        AlertWindow? alert = ctx.AlertWindow;
        if (ctx.IsAndroid)
        {
            alert?.SetTipsTxt(CnRes.FormatUpdate1(size));
            alert?.SetDefaultYellowTxt();
            alert?.Show(() => DownloadPackage(remote, gameName));
        }
        else if (ctx.IsIPhone)
        {
            appUrl = (reply is { } o4 ? BaseSetting.TextOf(o4, "appUrl") : null) ?? "";
            alert?.SetTipsTxt(CnRes.UPDATE_2);
            alert?.SetDefaultYellowTxt();
            alert?.Show(() => OpenUrl(ctx.ClientVersion, ctx.GameName, appUrl));
        }
        else
        {
            // Nothing to install a package with (a desktop build): the chain stops, and says why.
            Log.Info("发现新版本，当前平台无法安装: " + remote);
            ctx.StopStartup(CnRes.ERROR_NEW_PACKAGE_ELSEWHERE);
        }
    }

    /// <summary>The iPhone confirm: opening the store page is the native side's business; nothing here.</summary>
    static void OpenUrl(string version, string gameName, string url)
    {
        _ = version;
        _ = gameName;
        _ = url;
    }

    /// <summary>
    /// Runs from the prompt's confirm and again from the retry after a failed write. That retry
    /// fetches the package anew, because the bytes of the failed attempt are not kept.
    /// </summary>
    void DownloadPackage(string remote, string gameName)
    {
        ctx.AlertWindow?.Hide();
        if (string.IsNullOrEmpty(ctx.DownloadGamePath))
        {
            Log.Error("下载APP失败:downloadGamePath未设置");
            ctx.StopStartup(CnRes.ERROR_PACKAGE_DOWNLOAD);
            return;
        }
        var info = new UpdateRequest
        {
            Url = ctx.DownloadGamePath + "/" + remote + "/" + gameName,
            TryCount = TRY_COUNT,
            AlertText = CnRes.ERROR_1,
            Succeeded = (download, _) =>
            {
                byte[] bytes = download.Data;
                ctx.After(100, () =>
                {
                    try
                    {
                        // The native call below needs the complete file, so a failed write returns
                        // before reaching it.
                        AtomicFile.WriteAllBytes(ctx.GameTmpPath, bytes);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error("写入安装包失败: " + ctx.GameTmpPath + " " + e.Message);
                        ctx.PromptRetry(CnRes.ERROR_WRITE, "", () => DownloadPackage(remote, gameName));
                        return;
                    }
                    ctx.World.Native.CallActivity("RunDownloadGame", ctx.GameTmpPath);
                });
            },
            Failed = (_, error) =>
            {
                ctx.AlertWindow?.Hide();
                Log.Info("下载APP失败:" + First45(error));
                ctx.StopStartup(CnRes.ERROR_PACKAGE_DOWNLOAD);
            },
        };
        if (!timerStart)
        {
            timerStart = true;
            ctx.After(100, ProgressTick);
        }
        ctx.Download(info);
    }

    void ProgressTick()
    {
        if (gameRequest != null)
        {
            ctx.After(100, ProgressTick);
        }
    }

    /// <summary>
    /// Shortens an error text for the log: 45 characters or fewer come back unchanged, and 46 lose
    /// the last one. The text must not be null.
    /// </summary>
    internal static string First45(string error) => error.Length <= 45 ? error : error[..45];
}
