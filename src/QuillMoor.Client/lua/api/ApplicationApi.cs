using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>The running client: its platform name ("pc", "android", "ios") and the way out.</summary>
/// <example>
/// if Application.Platform == "pc" then Application.Quit() end
/// </example>
[LuaExport("Application")]
public static class ApplicationApi
{
    [LuaExport]
    public static string Platform => EngineSurface.RequireWorld().Paths.Platform;

    /// <summary>Ends the client after this frame (the quit events of scripts and components still run).</summary>
    [LuaExport]
    public static void Quit() => EngineSurface.RequireWorld().Quit();
}
