using System.Runtime.CompilerServices;
using QuillMoor.Engine;

// The log facade and the timer manager's instance are process-wide; these tests change both.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace QuillMoor.Client.Tests;

static class TestSetup
{
    [ModuleInitializer]
    internal static void QuietConsole() => Log.ToConsole = false;
}
