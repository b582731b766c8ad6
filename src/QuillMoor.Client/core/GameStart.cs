using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

/// <summary>
/// The main scene's entry: once created it keeps its object across scenes and starts the scripts' start
/// class; every frame it runs the asset loader's completion poll and then the scripts' update.
/// </summary>
public sealed class GameStart : Component
{
    /// <summary>Makes the scripts' start class ("GameLuaStart"); set by the Lua host.</summary>
    public static Func<IGameScripts?>? CreateScripts { get; set; }

    /// <summary>The asset loader's completion poll; set by the asset system.</summary>
    public static Action? PollAssets { get; set; }

    public IGameScripts? scripts;

    protected override void Awake()
    {
        World!.KeepAcrossScenes(SceneObject);
        scripts = CreateScripts?.Invoke();
        if (scripts == null)
        {
            Log.Error("GameStart: the scripts' start class \"GameLuaStart\" is not available");
            return;
        }
        scripts.Start();
    }

    protected override void Update()
    {
        PollAssets?.Invoke();
        scripts?.Update(World!.Time.DeltaTime);
    }
}

/// <summary>The scripts' start class as the entry component sees it.</summary>
public interface IGameScripts
{
    void Start();

    void Update(float deltaTime);
}
