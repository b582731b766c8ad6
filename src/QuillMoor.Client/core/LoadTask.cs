using QuillMoor.Engine;
using QuillMoor.Engine.Net;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>
/// One attempt to fetch a file: from the streamed assets, the local cache, the update server or a whole
/// URL (<see cref="fromUrl"/>). Run by the load routines of <see cref="LoaderManager"/>; there is no retry.
/// Scripts make theirs with <see cref="New"/>; those fetch only what <see cref="ScriptUrlPolicy"/> allows.
/// </summary>
[LuaExport("LoadTask")]
public sealed class LoadTask
{
    public const int TYPE_BYTES = 1;
    public const int TYPE_TEXTURE = 2;
    public const int TYPE_ASSET_BUNDLE = 3;

    [LuaExport]
    public string root = "";

    [LuaExport]
    public string path = "";

    /// <summary>Free for the caller.</summary>
    [LuaExport]
    public string customStr = "";

    /// <summary>The request while it runs and while <see cref="CompletedCallback"/> runs; cleared afterwards.</summary>
    public WebDownload? webRequest;

    /// <summary>Seconds.</summary>
    [LuaExport]
    public int timeout = 8;

    /// <summary>Kept for callers; the load itself makes one attempt.</summary>
    [LuaExport]
    public int tryCount = 3;

    [LuaExport]
    public bool useRandom;

    /// <summary><see cref="root"/> is the whole URL.</summary>
    [LuaExport]
    public bool fromUrl;

    /// <summary>1 plain download, 2 picture, 3 asset bundle.</summary>
    [LuaExport]
    public int type = TYPE_BYTES;

    Texture2D? texture;

    public Action<LoadTask>? CompletedCallback { get; set; }

    /// <summary>Gets the request's error text.</summary>
    public Action<string>? FailureCallback { get; set; }

    /// <summary>The URL of the last attempt.</summary>
    [LuaExport(ReadOnly = true)]
    public string Url { get; internal set; } = "";

    /// <summary>The body; valid inside <see cref="CompletedCallback"/>.</summary>
    [LuaExport(ReadOnly = true)]
    public byte[] Bytes => webRequest?.Data ?? [];

    [LuaExport(ReadOnly = true)]
    public string Text => webRequest?.Text ?? "";

    /// <summary>The body decoded as a picture (type 2), inside <see cref="CompletedCallback"/>.</summary>
    public Texture2D Texture => texture ??= Texture2D.Decode(Bytes, path);

    /// <summary>Made by a script: its URL is checked against <see cref="ScriptUrlPolicy"/> before the load.</summary>
    internal bool FromScripts { get; private set; }

    /// <summary>
    /// A task for the scripts: <paramref name="completed"/> gets the task, <paramref name="failed"/> the error
    /// text; both functions are released once the load has ended either way.
    /// </summary>
    [LuaExport]
    public static LoadTask New(LuaFunction completed, LuaFunction failed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        ArgumentNullException.ThrowIfNull(failed);
        var task = new LoadTask { FromScripts = true };
        void Release()
        {
            completed.Dispose();
            failed.Dispose();
        }
        task.CompletedCallback = t =>
        {
            try
            {
                Call(completed, t);
            }
            finally
            {
                Release();
            }
        };
        task.FailureCallback = error =>
        {
            try
            {
                Call(failed, error);
            }
            finally
            {
                Release();
            }
        };
        return task;
    }

    static void Call(LuaFunction function, object argument)
    {
        if (!function.IsAlive)
        {
            return;
        }
        try
        {
            (function.Call(argument) as IDisposable)?.Dispose();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }
}
