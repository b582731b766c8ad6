using System.Collections;
using System.Text.Json;
using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// What the update pipeline needs of the game context: its folders, versions and settings, the start-up's
/// windows and stops, and the frame, timer, file and web services it runs on. The game context implements
/// it; the pipeline knows nothing else of the start-up, so the start-up can use the pipeline's types without
/// the two folders depending on each other.
/// </summary>
public interface IUpdateContext
{
    World World { get; }

    /// <summary>The persistent data folder.</summary>
    string LocalPath { get; }

    /// <summary>The local resource cache root.</summary>
    string LocalResPath { get; }

    /// <summary>Downloads in progress (the fetched base settings, the patch staging).</summary>
    string TmpPath { get; }

    /// <summary>The file name of a downloaded application package.</summary>
    string GameTmpPath { get; }

    /// <summary>The update server's folder of this platform.</summary>
    string RemotePath { get; }

    /// <summary>The update server's patch folder of this platform.</summary>
    string PatchPath { get; }

    /// <summary>The installed resource version.</summary>
    string ResVersion { get; set; }

    /// <summary>The resource version packaged with the application.</summary>
    string StreamResVersion { get; set; }

    /// <summary>The resource version the server offers, or null before it is known.</summary>
    string? RemoteResVersion { get; }

    bool IsFirstOpen { get; set; }

    string GameVersion { get; }

    string GameName { get; }

    /// <summary>The version service's URL.</summary>
    string GamePath { get; }

    /// <summary>Whether the version service is asked.</summary>
    bool CheckGame { get; }

    string? DownloadGamePath { get; }

    bool NeedHotswap { get; }

    /// <summary>The downloaded hotswap script, for the scripts.</summary>
    string? HotswapLuaTxt { get; set; }

    /// <summary>The build is of the Zenith channel.</summary>
    bool IsZenith { get; }

    /// <summary>The development road: scripts from the sources, no update.</summary>
    bool Editor { get; }

    bool IsAndroid { get; }

    bool IsIPhone { get; }

    /// <summary>The client version sent to the version service.</summary>
    string ClientVersion { get; }

    bool LoadAllRes { get; }

    bool IsSubpackage { get; }

    /// <summary>The bundle id sent to the version service.</summary>
    string BundleId { get; }

    /// <summary>The hotswap script's file name on the update server.</summary>
    string HotswapFile { get; }

    /// <summary>The installed version list.</summary>
    VersionList? NewestAssetVersionReader { get; set; }

    /// <summary>The installed version list's entry of a physical path, or null.</summary>
    VersionEntry? GetVersionAsset(string physicalPath);

    LoadingPage? LoadingPage { get; set; }

    AlertWindow? AlertWindow { get; set; }

    /// <summary>The scene objects the start-up windows are made under.</summary>
    SceneObject? CanvasContainer { get; }

    SceneObject? BaseCanvas { get; }

    IStartupWindowFactory WindowFactory { get; }

    /// <summary>Applies the fetched base settings.</summary>
    void ConvertRemoteBaseSetting(BaseSetting record);

    /// <summary>Applies the version service's reply.</summary>
    void ConvertPhpBaseSetting(JsonElement? reply);

    /// <summary>Patches the cache to the offered version, then runs <paramref name="completed"/>.</summary>
    void CheckLoadPatchXml(Action completed, int loadPart);

    /// <summary>Stops the start-up for good: the reason goes on the loading page.</summary>
    void StopStartup(string message);

    /// <summary>Holds the start-up until the user answers: confirm runs <paramref name="retry"/>.</summary>
    void PromptRetry(string text, string yellowText, Action retry);

    void InvokeNextFrame(Action action);

    /// <summary>Runs a routine, one step per frame, on the start-up's own object.</summary>
    Routine StartRoutine(IEnumerator routine);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="milliseconds"/>; disposing of the answer cancels it.</summary>
    IDisposable After(float milliseconds, Action action);

    /// <summary>A random number in [<paramref name="min"/>, <paramref name="max"/>) for cache-busting queries.</summary>
    int NextRandom(int min, int max);

    /// <summary>
    /// Loads a file of the streamed assets (no retry): <paramref name="loaded"/> gets its bytes,
    /// <paramref name="failed"/> the URL and the error text.
    /// </summary>
    void LoadFromStreaming(string path, int timeoutSeconds, Action<byte[]> loaded, Action<string, string> failed);

    /// <summary>Fetches <paramref name="request"/> over HTTP with its retries.</summary>
    void Download(UpdateRequest request);
}
