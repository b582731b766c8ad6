namespace QuillMoor.Desktop.Tests;

/// <summary>
/// One data folder, several packages: a cache installed from another package (a rebuilt game that kept its
/// resource version, or another game) is cleared before the client starts on it; the same package keeps it.
/// </summary>
public sealed class PackageStampTests : IDisposable
{
    readonly TempFolder temp = new("qm-desktop-tests");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_cache_is_kept_for_its_own_package_and_cleared_for_another()
    {
        string data = temp.Combine("data");
        string cached = temp.Write("data/res/_version.json", "installed");
        temp.Write("data/prefs.json", "kept");
        string streaming = temp.Combine("package");
        temp.Write("package/_version.json", "build 1");

        Assert.True(PackageStamp.Check(data, streaming));
        Assert.False(File.Exists(cached));
        temp.Write("data/res/_version.json", "installed from build 1");
        Assert.False(PackageStamp.Check(data, streaming));
        Assert.True(File.Exists(cached));

        temp.Write("package/_version.json", "build 2");
        Assert.True(PackageStamp.Check(data, streaming));
        Assert.False(File.Exists(cached));
        Assert.True(File.Exists(temp.Combine("data/prefs.json")));
    }
}
