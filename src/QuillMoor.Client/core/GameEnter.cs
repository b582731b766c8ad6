using QuillMoor.Client.Platform;
using QuillMoor.Engine;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

/// <summary>
/// The boot component, on the object that carries the main camera of the boot scene. When created it sets
/// the device up, activates the game context (which starts the start chain) and starts the manager timer
/// that drives timer tasks every 50 ms.
/// </summary>
public sealed class GameEnter : Component
{
    public int deviceWidth;
    public int deviceHeight;

    public ManagerTimer? managerTimer;

    /// <summary>Ticks every 50 ms after the timer manager and the sleep manager.</summary>
    public event Action? ExtraTick;

    protected override void Awake()
    {
        World world = World!;
        world.KeepAcrossScenes(SceneObject);
        // Device orientation is the platform's (landscape both ways on devices); a desktop window has none.
        world.Screen.NeverSleep = true;
        deviceWidth = world.Screen.Width;
        deviceHeight = world.Screen.Height;
        world.Screen.VSync = false;
        world.Screen.TargetFrameRate = world.Paths.Platform == "android" ? 45 : 60;

        GameContext ctx = GameContext.GetInstance();
        TimerManager timers = TimerManager.GetInstance();
        CSSleepManager sleep = CSSleepManager.GetInstance();
        sleep.world = world;
        ctx.Activate(this);
        managerTimer = SceneObject.AddComponent<ManagerTimer>();
        managerTimer.firstDelay = ctx.settings.timerFirstTickSeconds;
        managerTimer.Tick += () =>
        {
            timers.OnTick();
            sleep.OnTick();
            ExtraTick?.Invoke();
        };
    }

    protected override void FixedUpdate() => GameContext.GetInstance().Tick();

    protected override void OnApplicationQuit()
    {
        GameContext.GetInstance().socket?.Dispose();
    }
}
