using System.Collections;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Net;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

// The load routines: one attempt per task, from the streamed assets, the local cache, the update server
// or a whole URL.
public sealed partial class LoaderManager
{
    public const string LOADPATH_PREFIX = "file:///";

    /// <summary>The context whose folders the loads use; set by the context when it adds this component.</summary>
    public GameContext? context;

    GameContext Ctx => context ?? GameContext.GetInstance();

    /// <summary>Loads from the streamed assets folder (the content that ships with the client).</summary>
    [LuaExport]
    public void LoadFromStreaming(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.root = World!.Paths.StreamingAssetsPath;
        LoadFile(task);
    }

    /// <summary>Loads from the local resource cache.</summary>
    [LuaExport]
    public void LoadFromLocal(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.root = FileUrl(Ctx.localResPath);
        LoadFile(task);
    }

    /// <summary>The same as <see cref="LoadFromLocal"/>.</summary>
    [LuaExport]
    public void LoadFromCache(LoadTask task) => LoadFromLocal(task);

    /// <summary>Loads from the update server's folder of this platform.</summary>
    [LuaExport]
    public void LoadFromRemote(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.root = Ctx.remotePath;
        LoadFile(task);
    }

    /// <summary>Loads the task as it stands.</summary>
    [LuaExport]
    public void LoadFile(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        StartRoutine(RunLoad(task));
    }

    /// <summary>
    /// "file:///" + folder, without the doubled slash that an absolute Unix folder would give: "file:////x"
    /// is read as a network share by the URL parser, not as the folder "/x".
    /// </summary>
    public static string FileUrl(string folder)
    {
        string f = folder.Replace('\\', '/');
        return f.StartsWith('/') ? "file://" + f : LOADPATH_PREFIX + f;
    }

    IEnumerator RunLoad(LoadTask task)
    {
        string url = task.fromUrl ? task.root : task.root + "/" + task.path;
        if (task.useRandom)
        {
            url += "?random=" + random.Next(0, 1000);
        }
        task.Url = url;
        if (task.FromScripts && ScriptUrlPolicy.Refusal(url, Ctx.OwnFolders()) is string refusal)
        {
            Log.Error("LoadTask: " + refusal);
            task.FailureCallback?.Invoke(refusal);
            yield break;
        }
        string error;
        if (task.type == LoadTask.TYPE_ASSET_BUNDLE)
        {
            ClientAssetTypes.Register();
            var request = new AssetBundleDownload(World!.Web, url, LastSegment(task.path, url), task.timeout,
                new AssetBundleLoadOptions { Types = AssetTypeRegistry.Shared, Graphics = World.Graphics });
            task.bundleRequest = request;
            yield return request;
            error = request.Succeeded ? "" : request.Error;
            task.AssetBundle = request.AssetBundle;
        }
        else if (task.type is LoadTask.TYPE_BYTES or LoadTask.TYPE_TEXTURE)
        {
            WebDownload request = World!.Web.Get(url, task.timeout);
            task.webRequest = request;
            yield return request;
            error = request.Succeeded ? "" : request.Error;
            if (error.Length == 0 && task.type == LoadTask.TYPE_TEXTURE)
            {
                error = task.DecodeTexture();
            }
        }
        else
        {
            error = "unknown load type " + task.type + " (1 plain download, 2 picture, 3 asset bundle)";
        }

        if (error.Length == 0)
        {
            try
            {
                task.CompletedCallback?.Invoke(task);
            }
            catch (Exception e)
            {
                // A callback that cannot use what it got must not end the road silently: the user is told
                // and may try the load again.
                Log.Error(url + " 处理失败: " + e);
                Ctx.PromptRetry(CnRes.ERROR_PACKAGE_BROKEN, "", () => LoadFile(task));
            }
            finally
            {
                task.EndRequest(completed: true);
            }
            yield break;
        }
        if (task.FailureCallback != null)
        {
            try
            {
                task.FailureCallback(error);
            }
            catch (Exception e)
            {
                Log.Error(url + "回调函数fail执行异常1:" + e.Message);
            }
        }
        else
        {
            Log.Error(string.Format("文件加载失败 {0}，原因: {1}", url, error));
        }
        task.EndRequest(completed: false);
    }

    /// <summary>The bundle's name in errors: the last part of the task's path, else of the URL without its query.</summary>
    static string LastSegment(string path, string url)
    {
        string p = path.Length > 0 ? path : url.Split('?')[0];
        return p[(p.LastIndexOf('/') + 1)..];
    }
}
