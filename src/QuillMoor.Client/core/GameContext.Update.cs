/*
 * Gives the update pipeline its view of the context through explicit interface members, reachable
 * only through an IUpdateContext reference. The state members read their backing value on each
 * access, so the pipeline sees paths and versions that the settings steps change later. Only the
 * hotswap text and the installed version list can be written back. Routines, random numbers and
 * package loads go through the loader manager, which must be attached first, while delays go
 * through the process-wide timer manager.
 */
using System.Collections;
using QuillMoor.Client.Update;
using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

// What the update pipeline reaches of the context (IUpdateContext): the fields under the pipeline's names,
// and the loader, timer and web request services behind the pipeline's own request types.
public sealed partial class GameContext : IUpdateContext
{
    string IUpdateContext.LocalPath => localPath;

    string IUpdateContext.LocalResPath => localResPath;

    string IUpdateContext.TmpPath => tmpPath;

    /// <summary>
    /// Empty until SetMixPaths has run; a cdnPath of "X" on Android then gives "X/android" here and
    /// "X/android_patch" for PatchPath.
    /// </summary>
    string IUpdateContext.RemotePath => remotePath;

    string IUpdateContext.PatchPath => patchPath;

    /// <summary>
    /// Null until the version service or the fetched base settings supply a version; the editor
    /// road sets "999".
    /// </summary>
    string? IUpdateContext.RemoteResVersion => remoteResVersion;

    string IUpdateContext.GameVersion => gameVersion;

    string IUpdateContext.GameName => gameName;

    string IUpdateContext.GamePath => gamePath;

    bool IUpdateContext.CheckGame => checkGame;

    string? IUpdateContext.DownloadGamePath => downloadGamePath;

    bool IUpdateContext.NeedHotswap => needhotswap;

    string? IUpdateContext.HotswapLuaTxt
    {
        get => hotswapLuaTxt;
        set => hotswapLuaTxt = value;
    }

    /// <summary>
    /// Tests the flag that InitContext copied from the preferences, whereas SetMixPaths reads the
    /// preference itself, so a later change to the preference alone does not show here.
    /// </summary>
    bool IUpdateContext.IsZenith => IsZenith(ZenithFlag);

    bool IUpdateContext.Editor => editor;

    string IUpdateContext.ClientVersion => CSVersion.Version;

    bool IUpdateContext.LoadAllRes => CSVersion.loadAllRes;

    bool IUpdateContext.IsSubpackage => CSVersion.isSubpackage;

    string IUpdateContext.BundleId => settings.bundleId;

    string IUpdateContext.HotswapFile => settings.hotswapFile;

    VersionList? IUpdateContext.NewestAssetVersionReader
    {
        get => newestAssetVersionReader;
        set => newestAssetVersionReader = value;
    }

    SceneObject? IUpdateContext.CanvasContainer => canvasContainer;

    SceneObject? IUpdateContext.BaseCanvas => baseCanvas;

    IStartupWindowFactory IUpdateContext.WindowFactory => windowFactory;

    void IUpdateContext.StopStartup(string message) => StopStartup(message);

    void IUpdateContext.PromptRetry(string text, string yellowText, Action retry) => PromptRetry(text, yellowText, retry);

    Routine IUpdateContext.StartRoutine(IEnumerator routine) => Loader.StartRoutine(routine);

    /// <summary>
    /// The delay is only as fine as the 50 ms manager tick that drives timer tasks. Disposing the
    /// result removes the task.
    /// </summary>
    IDisposable IUpdateContext.After(float milliseconds, Action action)
    {
        var task = new TimerTask(milliseconds, action);
        TimerManager timers = TimerManager.GetInstance();
        timers.AddTimerTask(task);
        return new TimerHandle(timers, task);
    }

    int IUpdateContext.NextRandom(int min, int max) => Loader.random.Next(min, max);

    void IUpdateContext.LoadFromStreaming(string path, int timeoutSeconds, Action<byte[]> loaded, Action<string, string> failed)
    {
        var task = new LoadTask { path = path, timeout = timeoutSeconds };
        task.CompletedCallback = t => loaded(t.Bytes);
        // The URL is read when the failure arrives, not when the load is requested.
        task.FailureCallback = error => failed(task.Url, error);
        Loader.LoadFromStreaming(task);
    }

    void IUpdateContext.Download(UpdateRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var info = new WebRequestInfo
        {
            path = request.Url,
            tryCount = request.TryCount,
            timeout = request.Timeout,
            maxBytes = request.MaxBytes,
            saveTo = request.SaveTo,
            alertTxt = request.AlertText,
            useRandom = request.UseRandom,
            args = request.Args,
            webSucceCallback = request.Succeeded,
            webFailCallback = request.Failed,
        };
        // Looks up info.webRequest on each call and gives 0 while none is set. It is stored on the
        // caller's object, so passing the same request again makes it report the newer download.
        request.InFlight = () => info.webRequest?.BytesReceived ?? 0;
        new WebRequest(this, info, request.File).Download();
    }

    LoaderManager Loader => loaderManager ?? throw new InvalidOperationException("LoaderManager还没有初始化!");

    /// <summary>
    /// Keeps the manager the task was added to, so disposal still reaches that one after
    /// TimerManager.ResetInstance.
    /// </summary>
    sealed class TimerHandle(TimerManager timers, TimerTask task) : IDisposable
    {
        public void Dispose() => timers.RemoveTask(task);
    }
}
