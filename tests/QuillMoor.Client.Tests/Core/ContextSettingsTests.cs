using System.Text.Json;
using QuillMoor.Client.Asset;
using QuillMoor.Client.Core;
using QuillMoor.Engine;

namespace QuillMoor.Client.Tests.Core;

/// <summary>How the context derives its update-server folders and takes the version service's reply.</summary>
public sealed class ContextSettingsTests
{
    /// <summary>
    /// The platform folder on the main server; the Zenith preference ("1", read afresh) moves the platform
    /// and patch folders, never the subpackage folder, to the Zenith server; the macOS build ignores it.
    /// </summary>
    [Theory]
    [InlineData("pc", "", "C/pc", "C/pc_patch", "C/pc_subpatch")]
    [InlineData("pc", "1", "Z/pc", "Z/pc_patch", "C/pc_subpatch")]
    [InlineData("pc", "0", "C/pc", "C/pc_patch", "C/pc_subpatch")]
    [InlineData("android", "1", "Z/android", "Z/android_patch", "C/android_subpatch")]
    [InlineData("ios", "", "C/ios", "C/ios_patch", "C/ios_subpatch")]
    [InlineData("ios", "1", "Z/ios", "Z/ios_patch", "C/ios_subpatch")]
    [InlineData("mac", "1", "C/mac", "C/mac_patch", "C/mac_subpatch")]
    public async Task SetMixPaths_picks_the_platform_folder_and_the_Zenith_server(string platform, string zenith, string remote, string patch, string subpack)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync(platform);
        GameContext ctx = f.Ctx;
        ctx.cdnPath = "C";
        ctx.zenithCdnPath = "Z";
        // Read afresh: the flag the context read at its start does not count.
        ctx.ZenithFlag = zenith == "1" ? "" : "1";
        f.World.Preferences.SetString(ctx.ZenithKey, zenith);

        ctx.SetMixPaths();

        Assert.Equal((remote, patch, subpack), (ctx.remotePath, ctx.patchPath, ctx.subpackPath));
        Assert.Equal((remote, patch), (AssetManager.Settings.RemotePath, AssetManager.Settings.PatchPath));
    }

    [Fact]
    public async Task The_version_services_reply_sets_every_key_it_has_and_a_reply_without_its_servers_changes_nothing()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        GameContext ctx = f.Ctx;
        using var log = new LogCapture();
        (string cdn, string zenith, bool noSdk) before = (ctx.cdnPath, ctx.zenithCdnPath, ctx.noSdk);

        foreach (string broken in new[] { """{"cdn_path":"http://a"}""", """{"zenith_cdn_path":"http://z"}""", "[1]" })
        {
            ctx.ConvertPhpBaseSetting(JsonDocument.Parse(broken).RootElement);
        }
        ctx.ConvertPhpBaseSetting(null);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.ERROR && l.Text.StartsWith("[ERROR]ConvertPhpBaseSetting出错了:", StringComparison.Ordinal)));
        Assert.Equal(before, (ctx.cdnPath, ctx.zenithCdnPath, ctx.noSdk));
        Assert.False(ctx.LoadFromPhp);

        ctx.ConvertPhpBaseSetting(JsonDocument.Parse("""
            {"cdn_path":"http://a","zenith_cdn_path":"http://z","res_version":"7","loading_name":"bg_3",
             "no_sdk":"true","cdn_ip_path":"http://10.0.0.1","zenith_cdn_ip_path":"http://10.0.0.2"}
            """).RootElement);
        Assert.True(ctx.LoadFromPhp);
        Assert.Equal(("http://a", "http://z", "7"), (ctx.cdnPath, ctx.zenithCdnPath, ctx.remoteResVersion));
        Assert.Equal(("http://10.0.0.1", "http://10.0.0.2"), (ctx.cdnIpPath, ctx.zenithCdnIpPath));
        Assert.True(ctx.noSdk);
        Assert.Equal("bg_3", ctx.loadingBgName);
        Assert.Equal("bg_3", f.World.Preferences.GetString("loging_bg_name", ""));
        Assert.Equal("http://a/pc", ctx.remotePath);

        // "no_sdk" is true only as the text "true"; keys left out keep their values.
        ctx.ConvertPhpBaseSetting(JsonDocument.Parse("""{"cdn_path":"http://b","zenith_cdn_path":"http://y","no_sdk":"yes"}""").RootElement);
        Assert.False(ctx.noSdk);
        Assert.Equal(("bg_3", "http://10.0.0.1", "7"), (ctx.loadingBgName, ctx.cdnIpPath, ctx.remoteResVersion));
    }

    /// <summary>The native side's "version" replaces the built-in one; an empty answer keeps it.</summary>
    [Theory]
    [InlineData("", CSVersion.DEFAULT_VERSION)]
    [InlineData(null, CSVersion.DEFAULT_VERSION)]
    [InlineData("2.3.4", "2.3.4")]
    public async Task The_native_version_replaces_the_built_in_one_unless_it_is_empty(string? answer, string expected)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        f.Native.On("SdkCallFunc", args => (string?)args[0] == "version" ? answer : null);
        try
        {
            f.Ctx.ReadBaseSetting();
            Assert.Equal(expected, CSVersion.Version);
        }
        finally
        {
            CSVersion.Reset();
        }
    }

    /// <summary>Files at the cache root and in the bucket folders (decimal names) are listed; any other folder is not.</summary>
    [Fact]
    public void The_cache_listing_takes_the_root_and_the_bucket_folders_only()
    {
        string root = Path.Combine(Path.GetTempPath(), "qm-cache-listing", Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string file in new[] { "a.single", "12/b.single", "abc/c.single", "7x/d.single", "12/deep/e.single" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
                File.WriteAllText(Path.Combine(root, file), "x");
            }
            var listed = new HashSet<string>();
            GameContext.ListLocalFiles(root, listed);
            Assert.Equal(["12/b.single", "12/deep/e.single", "a.single"], listed.Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
