using QuillMoor.Client.Core;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.GameWorld;

/// <summary>
/// The current map and its path finder. Loads a map's description from the local resource folder, or
/// downloads it from the patch server by the newest version list when it is missing there, decodes it,
/// caches it by id for the life of this manager and tells the scripts' "SceneManager" it is ready. The
/// scripts block and reopen cells on a copy of the current map (<see cref="ModifyMap"/>,
/// <see cref="ChangeActiveRegion"/>); the cache keeps every map as it was loaded.
/// </summary>
/// <remarks>
/// A description that cannot be decoded, or a download that fails or does not match its version entry,
/// is logged and changes nothing: the previous map stays current, nothing is cached and the scripts are
/// not told. Main thread only.
/// </remarks>
public sealed partial class SceneMgr
{
    /// <summary>The engine scene name a map load ends in; no engine scene is loaded for it.</summary>
    public const string NORMAL_SCENE = "Normal";

    public const string LAUNCHER_SCENE = "Launcher";

    /// <summary>The scripts' method called after every successful load.</summary>
    public const string MAP_DATA_LOADED = "MapData_Loaded";

#pragma warning disable IDE1006 // names fixed by the script contract
    /// <summary>World units per map pixel: 200 pixels make one world unit.</summary>
    [LuaExport]
    public static float MapSizeConvertValue = (float)Map.WORLD_UNITS_PER_PIXEL;
#pragma warning restore IDE1006

    readonly GameContext? context;
    readonly World? world;
    readonly Dictionary<uint, Map> mapCacher = new();
    readonly PathFinder pathFinder;
    readonly LuaTableProxy? lua_sceneManager;
    Map? map;
    SceneStatus status;
    SceneObject? currentClickObject;
    SceneObject? prevClickObject;
    uint currentMapId;

    /// <param name="context">The game context: its local resource folder, newest version list, patch path and loader.</param>
    /// <param name="scripts">The scripts' "SceneManager" object, or null when the scripts have none.</param>
    /// <param name="world">The world of the map's objects; by default the game context's.</param>
    public SceneMgr(GameContext? context, LuaTableProxy? scripts, World? world = null)
    {
        this.context = context;
        this.world = world ?? context?.root?.World;
        lua_sceneManager = scripts;
        pathFinder = new PathFinder(this);
    }

    [LuaExport]
    public Map? Map => map;

    [LuaExport]
    public SceneStatus Status => status;

    [LuaExport]
    public PathFinder PathFinder => pathFinder;

    public LuaTableProxy? Lua_SceneManager => lua_sceneManager;

    [LuaExport]
    public SceneObject? PrevClickObject => prevClickObject;

    /// <summary>Setting a non-empty object makes the current one the previous one first.</summary>
    [LuaExport]
    public SceneObject? CurrentClickObject
    {
        get => currentClickObject;
        set
        {
            if (value != null)
            {
                prevClickObject = currentClickObject;
            }
            currentClickObject = value;
        }
    }

    [LuaExport]
    public string TargetSceneName { get; set; } = "";

    [LuaExport]
    public string LastSceneName { get; set; } = "";

    [LuaExport]
    public bool MapLoaded { get; set; }

    /// <summary>The id of the map asked for last.</summary>
    [LuaExport]
    public uint CurrentMapId => currentMapId;

    /// <summary>The world of the map's objects: where taps are cast and lines are tested.</summary>
    internal World? World => world;

    [LuaExport]
    public void EnterScene(uint mapId)
    {
        currentMapId = mapId;
        MapLoaded = false;
        status = SceneStatus.Transforming;
        LoadMapData(mapId);
    }

    [LuaExport]
    public void TransportToMap(uint mapId)
    {
        MapLoaded = false;
        LoadMapData(mapId);
    }

    [LuaExport]
    public void JumpToScene(string name)
    {
        TargetSceneName = name;
        LastSceneName = LAUNCHER_SCENE;
        if (map != null)
        {
            pathFinder.Initialization(map);
        }
    }

    [LuaExport]
    public void SetStatus(SceneStatus value) => status = value;

    /// <summary>Nothing to clean: maps stay cached and no engine scene is loaded for them.</summary>
    [LuaExport]
    public void CleanScene()
    {
    }

    void MapDataLoadOver()
    {
        MapLoaded = true;
        JumpToScene(NORMAL_SCENE);
        status = SceneStatus.Normal;
        lua_sceneManager?.CallMethod(MAP_DATA_LOADED);
    }
}
