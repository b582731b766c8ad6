using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>The screen (the window on the desktop): its size in pixels and its density.</summary>
/// <example>
/// local w, h = Screen.Width, Screen.Height
/// </example>
[LuaExport("Screen")]
public static class ScreenApi
{
    [LuaExport]
    public static int Width => EngineSurface.RequireWorld().Screen.Width;

    [LuaExport]
    public static int Height => EngineSurface.RequireWorld().Screen.Height;

    /// <summary>Dots per inch.</summary>
    [LuaExport]
    public static double Dpi => EngineSurface.RequireWorld().Screen.Dpi;
}
