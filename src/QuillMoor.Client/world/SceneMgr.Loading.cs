using QuillMoor.Client.Asset;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.IO;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

// Loading a map: the cache, then the local resource folder, then the patch server. A download is checked
// against its version entry (size and MD5) before anything is written; it is written atomically under the
// file's real path in the local resource folder, which is where the next load looks, and read back from
// there. File names come from the map id alone and the server path from the version entry's checked
// version and MD5, so neither can leave the resource root.
public sealed partial class SceneMgr
{
    /// <summary>Seconds a map download may take.</summary>
    public const int DOWNLOAD_TIMEOUT = 30;

    [LuaExport]
    public void LoadMapData(uint mapId)
    {
        currentMapId = mapId;
        if (mapCacher.TryGetValue(mapId, out Map? cached))
        {
            map = cached;
            MapDataLoadOver();
            return;
        }
        string fileName = MapData.FileName(mapId);
        string? folder = context?.localResPath;
        if (string.IsNullOrEmpty(folder))
        {
            Log.Error($"map {mapId}: no local resource folder to load {fileName} from");
            return;
        }
        string file = Path.Combine(folder, fileName);
        if (File.Exists(file))
        {
            ReadAndProcess(mapId, file);
            return;
        }
        Download(mapId, fileName, folder);
    }

    void ReadAndProcess(uint mapId, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"读取地图数据失败: {file} ({e.Message})");
            return;
        }
        ProcessMapData(mapId, bytes);
    }

    /// <summary>Decodes a description; on success the map becomes current (if still asked for) and is cached under its own id.</summary>
    void ProcessMapData(uint requestedId, byte[] bytes)
    {
        Map decoded;
        try
        {
            decoded = MapData.Decode(bytes);
        }
        catch (MapDataException e)
        {
            Log.Error($"map {requestedId}: {MapData.FileName(requestedId)}: {e.Message}");
            return;
        }
        mapCacher[decoded.MapId] = decoded;
        if (requestedId != currentMapId)
        {
            // Another map was asked for while this one downloaded: keep it for later, leave the current one.
            Log.Info($"map {requestedId} arrived after map {currentMapId} was asked for; cached only");
            return;
        }
        map = decoded;
        MapDataLoadOver();
    }

    void Download(uint mapId, string fileName, string folder)
    {
        GameContext? ctx = context;
        VersionEntry? entry = ctx?.newestAssetVersionReader?.Get(fileName);
        LoaderManager? loader = ctx?.loaderManager;
        if (ctx == null || entry == null || loader == null)
        {
            Log.Error($"map {mapId}: {fileName} is neither in the local resource folder nor in the version list; it cannot be downloaded");
            return;
        }
        string url = PatchDownloader.UrlOf(ctx, entry);
        ISubpackageService? subpackage = AssetManager.Settings.Subpackage;
        subpackage?.IncreaseAssetLoadCount();
        var task = new LoadTask { root = url, fromUrl = true, timeout = DOWNLOAD_TIMEOUT };
        task.CompletedCallback = done =>
        {
            try
            {
                byte[] bytes = done.Bytes;
                if (!entry.Matches(bytes))
                {
                    Log.Error($"Asset load failed {url} the download ({bytes.Length} bytes) does not match its version entry ({entry.size} bytes, md5 {entry.md5})");
                    return;
                }
                string file = Path.Combine(folder, AssetRecord.GetAssetRealPath(fileName));
                try
                {
                    AtomicFile.WriteAllBytes(file, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"map {mapId}: {file} cannot be written: {e.Message}");
                    return;
                }
                if (!File.Exists(file))
                {
                    Log.Error("读取地图数据失败: " + file);
                    return;
                }
                ReadAndProcess(mapId, file);
            }
            finally
            {
                subpackage?.DecreaseAssetLoadCount();
            }
        };
        task.FailureCallback = error =>
        {
            Log.Error($"Asset load failed {url} {error}");
            subpackage?.DecreaseAssetLoadCount();
        };
        loader.LoadFile(task);
    }
}
