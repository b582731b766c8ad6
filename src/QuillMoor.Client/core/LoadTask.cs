using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Net;
using QuillMoor.Engine.Rendering;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

/// <summary>
/// One attempt to fetch a file: from the streamed assets, the local cache, the update server or a whole
/// URL (<see cref="fromUrl"/>). Run by the load routines of <see cref="LoaderManager"/>; there is no retry.
/// Scripts make theirs with <see cref="New"/>; those fetch only what <see cref="ScriptUrlPolicy"/> allows.
/// </summary>
/// <remarks>
/// What arrives depends on <see cref="type"/>: the bytes (1), the bytes decoded as a picture into
/// <see cref="Texture"/> (2), or an asset bundle read from the bytes into <see cref="AssetBundle"/> (3). Bytes
/// that are not a picture or not a bundle fail the load like a failed download, with the decoder's reason.
/// A bundle belongs to the completed callback, which unloads it when done with it; the bundle of a task made
/// by a script is unloaded, objects and all, once its callback has returned, since scripts take bundles
/// through the asset manager and hold none of their own.
/// </remarks>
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

    /// <summary>The request of a plain or picture load while it runs and while <see cref="CompletedCallback"/> runs; cleared afterwards.</summary>
    public WebDownload? webRequest;

    /// <summary>The request of a bundle load, for as long as <see cref="webRequest"/> would be kept.</summary>
    public AssetBundleDownload? bundleRequest;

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
    public byte[] Bytes => webRequest?.Data ?? bundleRequest?.Data ?? [];

    [LuaExport(ReadOnly = true)]
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The picture of a type 2 load, from its completion on; null for the other types.</summary>
    public Texture2D? Texture => texture;

    /// <summary>The bundle of a type 3 load, from its completion on (see the remarks for who unloads it); null for the other types.</summary>
    public AssetBundle? AssetBundle { get; internal set; }

    /// <summary>Decodes the body as the task's picture; answers the reason when it is not one, else "".</summary>
    internal string DecodeTexture()
    {
        try
        {
            texture = Texture2D.Decode(Bytes, path);
            return "";
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            return "not a picture: " + e.Message;
        }
    }

    /// <summary>Disposes of the request once the callbacks have run; a script's bundle goes with it (see the remarks).</summary>
    internal void EndRequest(bool completed)
    {
        webRequest?.Dispose();
        webRequest = null;
        bundleRequest?.Dispose();
        bundleRequest = null;
        if (FromScripts || !completed)
        {
            AssetBundle?.Unload(true);
            AssetBundle = null;
        }
    }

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
