using System.Runtime.CompilerServices;
using QuillMoor.Engine;

namespace QuillMoor.Lua.Tests;

static class TestSetup
{
    /// <summary>Tests read the log through <see cref="LogCapture"/>; the console stays quiet.</summary>
    [ModuleInitializer]
    internal static void QuietConsole() => Log.ToConsole = false;
}
