using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// The frame clock: game time (scaled by TimeScale; 0 pauses the game) and real time, in seconds, and the
/// frame count. TimeScale can be set; the rest is read-only.
/// </summary>
/// <example>
/// local angle = 0
/// function Spinner:Update() angle = angle + 90 * Time.DeltaTime end
/// Time.TimeScale = 0.5
/// </example>
[LuaExport("Time")]
public static class TimeApi
{
    /// <summary>Game seconds of this frame.</summary>
    [LuaExport]
    public static double DeltaTime => EngineSurface.RequireWorld().Time.DeltaTime;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    [LuaExport]
    public static double UnscaledDeltaTime => EngineSurface.RequireWorld().Time.UnscaledDeltaTime;

    /// <summary>Game seconds since the client started.</summary>
    [LuaExport("Time")]
    public static double GameTime => EngineSurface.RequireWorld().Time.Time;

    /// <summary>Real seconds since the client started.</summary>
    [LuaExport]
    public static double RealTime => EngineSurface.RequireWorld().Time.RealTime;

    [LuaExport]
    public static long FrameCount => EngineSurface.RequireWorld().Time.FrameCount;

    /// <summary>How fast game time runs: 1 normal, 0 paused; a negative or non-finite value is an error.</summary>
    [LuaExport]
    public static double TimeScale
    {
        get => EngineSurface.RequireWorld().Time.TimeScale;
        set => EngineSurface.RequireWorld().Time.TimeScale = (float)value;
    }
}
