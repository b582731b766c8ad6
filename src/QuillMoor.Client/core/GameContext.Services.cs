using System.Text;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

// Services for the other subsystems and the scripts.
public sealed partial class GameContext
{
    /// <summary>The installed version list's entry of a physical path, or null.</summary>
    public VersionEntry? GetVersionAsset(string physicalPath) => newestAssetVersionReader?.Get(physicalPath);

    /// <summary>Patches the cache from <see cref="resVersion"/> to <see cref="remoteResVersion"/>; load part 1 is the whole patch, any other is logged and ignored.</summary>
    public void CheckLoadPatchXml(Action completed, int loadPart) => new PatchDownloader(this, completed, loadPart).Start();

    /// <summary>
    /// Checks the size and MD5 of every cached file of the installed version and replaces the damaged ones;
    /// the callback gets the number of files repaired.
    /// </summary>
    public void RepairLocalFiles(Action<int> completed) => new LocalFileRepair(this, completed).Run();

    /// <summary>
    /// Checks the size and MD5 of every cached file of the installed version and replaces the damaged ones
    /// from the package or the server (over several frames); the function gets the number of files repaired, once.
    /// </summary>
    [LuaExport("RepairLocalFiles")]
    public void RepairLocalFiles(LuaFunction completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        RepairLocalFiles(repaired => CallAndRelease(completed, repaired));
    }

    bool repairStarted;
    bool repairDone;
    string? repairStop;

    /// <summary>
    /// A damaged installation was found (the set-up scripts failed, a script bundle does not decipher). The
    /// MD5 repair pass restores the damaged cached files from the package or the server first; when it
    /// restored any, the client starts again on them. When it restored nothing, the start-up stops with
    /// <paramref name="stopMessage"/> (when one is given) and the repair prompt offers to throw the cache
    /// away. The pass runs once per start; a later report only adds its stop message.
    /// </summary>
    internal void RepairDamage(string prompt, string? stopMessage = null)
    {
        if (stopMessage != null)
        {
            if (repairDone)
            {
                StopStartup(stopMessage);
            }
            else
            {
                repairStop = stopMessage;
            }
        }
        if (repairStarted)
        {
            return;
        }
        repairStarted = true;
        Log.Warn("damaged installation: checking the cached files against their MD5");
        RepairLocalFiles(repaired =>
        {
            repairDone = true;
            if (repaired > 0)
            {
                Log.Info($"修复完成: {repaired} 个文件已恢复, 客户端重新启动");
                World.RequestRestart();
                return;
            }
            if (repairStop != null)
            {
                StopStartup(repairStop);
            }
            if (loadingPage == null)
            {
                Log.Error("修复提示无法显示: " + prompt);
                return;
            }
            loadingPage.ShowRepairPrompt(prompt);
        });
    }

    /// <summary>
    /// Fetches a text (no random suffix; each failed try asks the user). The callback gets the body, or
    /// "error:" + the error text; a callback that throws on the body is called again with "error:" + the message.
    /// </summary>
    public void GetRemoteTxt(string url, Action<string> callback, int tryCount) => GetRemoteTxt(url, callback, tryCount, null);

    /// <summary>As above; <paramref name="finished"/> runs once the callback will not be called again.</summary>
    void GetRemoteTxt(string url, Action<string> callback, int tryCount, Action? finished)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        if (ScriptUrlPolicy.Refusal(url, OwnFolders()) is string refusal)
        {
            Log.Error("GetRemoteTxt: " + refusal);
            // Answered in a later frame, as a fetch would be.
            InvokeNextFrame(() =>
            {
                try
                {
                    callback("error:" + refusal);
                }
                catch (Exception e)
                {
                    Log.Error(url + "回调函数fail执行异常1:" + e.Message);
                }
                finally
                {
                    finished?.Invoke();
                }
            });
            return;
        }
        var info = new WebRequestInfo
        {
            path = url,
            tryCount = tryCount,
            alertTxt = CnRes.ERROR_1,
            webSucceCallback = (download, _) =>
            {
                string text = download.Text;
                try
                {
                    callback(text);
                }
                catch (Exception e)
                {
                    try
                    {
                        callback("error:" + e.Message);
                    }
                    catch (Exception again)
                    {
                        Log.Error(url + "回调函数fail执行异常1:" + again.Message);
                    }
                }
                finally
                {
                    finished?.Invoke();
                }
            },
            // The request logs what this throws.
            webFailCallback = (_, error) =>
            {
                try
                {
                    callback("error:" + error);
                }
                finally
                {
                    finished?.Invoke();
                }
            },
        };
        new WebRequest(this, info).Download();
    }

    /// <summary>The folders whose files a fetch may read: the persistent data, the streamed assets and, in the editor, the release folder.</summary>
    internal IEnumerable<string> OwnFolders()
    {
        yield return World.Paths.PersistentDataPath;
        yield return World.Paths.StreamingAssetsPath;
        if (editor)
        {
            yield return editorResPath;
        }
    }

    public void InvokeNextFrame(Action action)
    {
        if (loaderManager == null)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.InvokeNextFrame(action);
    }

    public void InvokeNextNFrame(Action action, int count)
    {
        if (loaderManager == null)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.InvokeNextNFrame(action, count);
    }

    /// <summary>The protocol dispatcher's tick, once there is a dispatcher.</summary>
    public void Tick() => protocolDispatcher?.OnTick();

    /// <summary>Lua garbage, then the managed heap, then the engine's unreferenced assets.</summary>
    [LuaExport]
    public void DoUnloadUnusedAssets()
    {
        if (luaState != null)
        {
            LuaSvrManager.GetInstance().CollectGarbage();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        UnloadUnusedAssets?.Invoke();
    }

    /// <summary>
    /// The engine's release of unreferenced assets. Nothing in this client sets it: bundles free their objects
    /// when the asset pool unloads them, so what is left is managed memory, which the collection above takes.
    /// A host with a cache of its own plugs its sweep in here.
    /// </summary>
    public Action? UnloadUnusedAssets { get; set; }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    [LuaExport]
    public string GetMd5String(string? text)
    {
        md5 ??= System.Security.Cryptography.MD5.Create();
        return Convert.ToHexString(md5.ComputeHash(Encoding.UTF8.GetBytes(text ?? "")));
    }

    /// <summary>Adds the names of the folder's files (not those of its sub-folders).</summary>
    public static void ScanLocalFile(ISet<string> set, string folder)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (string file in Directory.GetFiles(folder))
        {
            string name = Path.GetFileName(file);
            // A temporary file of an interrupted write is not an asset.
            if (!Engine.IO.AtomicFile.IsTemp(name))
            {
                set.Add(name);
            }
        }
    }

    /// <summary>The native side's network type, asked once; "WIFI" when the native side fails.</summary>
    [LuaExport(ReadOnly = true)]
    public string NetworkType
    {
        get
        {
            if (networkType == null)
            {
                try
                {
                    networkType = World.Native.CallActivity("GetNetworkType")?.ToString() ?? "";
                }
                catch (Exception e)
                {
                    Log.Info("获取网络链接类型出错了:" + e.Message);
                    return "WIFI";
                }
            }
            return networkType;
        }
    }

    /// <summary>The native side's push client id, asked once; null becomes empty.</summary>
    [LuaExport(ReadOnly = true)]
    public string PushClientId
    {
        get
        {
            if (pushClientId == null)
            {
                try
                {
                    pushClientId = World.Native.CallActivity("GetPushClientId")?.ToString() ?? "";
                }
                catch (Exception e)
                {
                    Log.Error("获取推送ID出错了:" + e.Message);
                    pushClientId = "";
                }
            }
            return pushClientId;
        }
    }

    [LuaExport]
    public string GetIDFA() => "10000";

    [LuaExport]
    public bool IsIpv6() => false;

    /// <summary>Sharing is not offered by this client.</summary>
    [LuaExport]
    public void InitShare(object? table)
    {
        _ = table;
    }

    /// <summary>Sharing is not offered by this client.</summary>
    [LuaExport]
    public void Share(object? table, int type)
    {
        _ = table;
        _ = type;
    }
}
