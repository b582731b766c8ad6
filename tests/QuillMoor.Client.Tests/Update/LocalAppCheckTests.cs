/*
 * Checks the start-up step that compares the packaged version file with the cached one and decides
 * whether the cache is emptied. Both tests write the files, start the step with Deal, run frames
 * until its end event arrives and then look at the context and the disk. An old package download
 * is also expected to be removed.
 */
using QuillMoor.Client.Core;
using QuillMoor.Client.Tests.Core;
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Update;

public sealed class LocalAppCheckTests
{
    /// <summary>
    /// As text "9" would beat "10" and "99" would beat "100", so the first two rows tell numbers
    /// from text. In the fifth row the package versions differ, which clears the cache although the
    /// cached resources are newer, 5 against 1.
    /// </summary>
    [Theory]
    // Resource versions compare as numbers: a cached "10" is newer than a packaged "9".
    [InlineData("android", "12", "12", "9", "10", false)]
    [InlineData("android", "12", "12", "100", "99", true)]
    [InlineData("ios", "12", "12", "3", "2", true)]
    [InlineData("android", "12", "12", "2", "2", false)]
    [InlineData("android", "12", "13", "1", "5", true)]
    // The desktop never clears.
    [InlineData("pc", "12", "13", "100", "99", false)]
    [InlineData("mac", "12", "12", "100", "99", false)]
    public async Task Clears_the_cache_on_a_device_when_the_package_differs_or_is_newer(string platform, string packagedApk, string cachedApk, string packagedRes, string cachedRes, bool cleared)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync(platform);
        // The file holds just the two versions, without the cdn_path that BaseSetting.Parse
        // demands, and the step still gets its version from it.
        File.WriteAllText(Path.Combine(f.Streaming, BaseSetting.FILE_NAME), $"{{\"res_version\": \"{packagedRes}\", \"apk_version\": \"{packagedApk}\"}}");
        string cache = f.Ctx.localResPath;
        File.WriteAllText(Path.Combine(cache, BaseSetting.FILE_NAME), $"{{\"res_version\": \"{cachedRes}\", \"apk_version\": \"{cachedApk}\"}}");
        // A folder with a file in it shows that clearing reaches below the top level.
        Directory.CreateDirectory(Path.Combine(cache, "13"));
        File.WriteAllText(Path.Combine(cache, "13", "x.single"), "x");
        bool ended = false;
        var step = new CheckLocalAppVersionProcessor(f.Ctx);
        // The handler is added before Deal, so an end raised during that call is not missed.
        step.AddEndEvent(() => ended = true);
        step.Deal();
        f.RunUntil(() => ended, "end of the check");

        // The packaged version is taken over whether or not the cache is cleared.
        Assert.Equal(packagedRes, f.Ctx.streamResVersion);
        // Clearing empties the cache folder but leaves the folder itself in place.
        Assert.True(Directory.Exists(cache));
        Assert.Equal(!cleared, File.Exists(Path.Combine(cache, BaseSetting.FILE_NAME)));
        Assert.Equal(!cleared, Directory.Exists(Path.Combine(cache, "13")));
    }

    [Fact]
    public async Task Without_cached_settings_takes_the_packaged_version_and_removes_an_old_package_download()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync("android");
        // There is no cached version file in this test, so nothing can be compared and the
        // packaged "7" is used.
        File.WriteAllText(Path.Combine(f.Streaming, BaseSetting.FILE_NAME), "{\"res_version\": \"7\"}");
        File.WriteAllText(f.Ctx.GameTmpPath, "old apk");
        using var log = new LogCapture();
        bool ended = false;
        var step = new CheckLocalAppVersionProcessor(f.Ctx);
        step.AddEndEvent(() => ended = true);
        step.Deal();
        f.RunUntil(() => ended, "end of the check");

        Assert.Equal("7", f.Ctx.StreamResVersion);
        Assert.False(File.Exists(f.Ctx.GameTmpPath));
        // The log line must name the deleted file by its full path.
        Assert.Contains(log.Lines, l => l.Text == "删除旧安装文件:" + f.Ctx.GameTmpPath);
    }
}
