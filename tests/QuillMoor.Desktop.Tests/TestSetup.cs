namespace QuillMoor.Desktop.Tests;

/// <summary>Tests of the desktop's native side share the Lua service, the sleep manager and the log facade: one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class NativeSideCollection
{
    public const string NAME = "desktop-native-side";
}
