/*
 * Gives a starting client prepared replies of the version service and checks whether the start-up
 * goes on, asks the player or stops. The usual order is to create the scenario with the server
 * held back, set VersionReply, start the server and then the client. A reply that lets the chain
 * pass is proved by reaching the InitLuaAssetLoader step, a stop by OnCompleted missing from
 * StepsReached. An open alert waits for OnSubmit or OnCancel, which the tests call in the player's
 * place; ConfirmUntil does so over and over for the retry cases.
 */
using System.Text.Json.Nodes;
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;

namespace QuillMoor.Client.Tests.Update;

/// <summary>Replies of the version service and what the start-up makes of them.</summary>
public sealed class VersionServiceTests
{
    const string END = "InitLuaAssetLoader";

    [Fact]
    public async Task A_reply_with_res_version_skips_the_base_settings_fetch_and_one_without_it_falls_back_to_the_fetch()
    {
        foreach (bool withRes in new[] { true, false })
        {
            // Each pass gets its own scenario, disposed at the end of the loop body, so neither
            // the cache nor the request count of the first pass reaches the second.
            await using UpdateScenario s = await UpdateScenario.CreateAsync(checkGame: true, startServer: false);
            s.OfferVersion2();
            if (!withRes)
            {
                s.VersionReply = new JsonObject { ["res_version"] = null };
            }
            await s.StartServerAsync();
            GameContext ctx = s.StartClient();
            s.RunUntilStep(END);

            Assert.Equal("2", ctx.resVersion);
            // The version is 2 on both roads; only this count tells them apart, with 0 fetches
            // when the reply carried it and 1 when it did not.
            Assert.Equal(withRes ? 0 : 1, s.Requests.Count(r => r == "/pc/_base_setting.json"));
            // Single also fails on a second request, so the service must be asked exactly once per
            // start.
            string query = s.Requests.Single(r => r.StartsWith("/game_path?", StringComparison.Ordinal));
            // Names, order and values of the query are fixed, down to the capital letter of True
            // and False. Only random is matched by its form, one to three digits.
            Assert.Matches(@"^/game_path\?gameName=qmr_lx_ot&csversion=1\.0\.38&bundleid=com\.tandrel\.quillmoor&isZenith=False&isSubpackage=True&random=\d{1,3}$", query);
        }
    }

    /// <summary>
    /// Android and ios show the alert, pc shows none and stops with an error text instead. The
    /// chain must not reach OnCompleted on any of the three.
    /// </summary>
    [Theory]
    [InlineData("android", true)]
    [InlineData("ios", true)]
    [InlineData("pc", false)]
    public async Task A_newer_game_version_asks_to_download_the_package_on_android_and_stops_the_chain(string platform, bool alert)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync(platform, checkGame: true, startServer: false);
        s.VersionReply = new JsonObject { ["game_version"] = "2.0.0", ["size"] = "35.2MB", ["appUrl"] = "https://store.example/app" };
        await s.StartServerAsync();
        GameContext ctx = s.StartClient();
        s.RunUntil(() => s.Requests.Any(r => r.StartsWith("/game_path", StringComparison.Ordinal)), "version service asked");
        // The server has seen the request at this point, but the client may not have handled the
        // reply yet; the extra time lets the alert or the error appear.
        s.RunFor(0.5);

        Assert.Equal(alert, ctx.alertWidnow!.IsShown);
        if (platform == "ios")
        {
            // The iPhone user is only told: confirm leaves the store page to the native side and nothing is fetched.
            Assert.Equal(CnRes.UPDATE_2, ctx.alertWidnow.TipsText);
            int asked = s.Requests.Count;
            ctx.alertWidnow.OnSubmit();
            s.RunFor(0.3);
            Assert.Equal(asked, s.Requests.Count);
            Assert.False(s.World!.QuitRequested);
            Assert.Null(ctx.StartupError);
        }
        else if (alert)
        {
            // The size in the sentence is the reply's own text, 35.2MB, put in unchanged.
            Assert.Equal("检查到新版本更新，本次更新包大小约为35.2MB，点击确认即可进行下载更新，点击取消退出游戏", ctx.alertWidnow.TipsText);
            ctx.alertWidnow.OnCancel();
            Assert.True(s.World!.QuitRequested);
            // Cancelling is the player's choice, so it quits without leaving a start-up error.
            Assert.Null(ctx.StartupError);
        }
        else
        {
            // No package to install here: the stop says so instead of leaving the page as it was.
            Assert.Equal(CnRes.ERROR_NEW_PACKAGE_ELSEWHERE, ctx.StartupError);
            Assert.Equal(CnRes.ERROR_NEW_PACKAGE_ELSEWHERE, ctx.loadingPage!.Title);
        }
        Assert.DoesNotContain("OnCompleted", ctx.StepsReached);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Confirming_the_new_package_downloads_it_for_the_native_installer_or_says_why_not(bool downloadable)
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync("android", checkGame: true, startServer: false);
        s.VersionReply = new JsonObject { ["game_version"] = "2.0.0" };
        await s.StartServerAsync();
        GameContext ctx = s.StartClient();
        if (downloadable)
        {
            // The package is looked for under the download path by game version and then by game
            // name, so the file has to lie at packages/2.0.0/qmr_lx_ot.
            Directory.CreateDirectory(Path.Combine(s.Tree, "packages", "2.0.0"));
            File.WriteAllText(Path.Combine(s.Tree, "packages", "2.0.0", "qmr_lx_ot"), "the new package");
            // The context exists only once StartClient has returned, and the path has to be set
            // before the alert is confirmed, as that starts the download.
            ctx.downloadGamePath = s.Url + "/packages";
        }
        // The alert is null until the start-up has made it, hence the null check on each poll.
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "the new package offered");
        ctx.alertWidnow!.OnSubmit();

        if (downloadable)
        {
            s.RunUntil(() => s.Native.Calls.Any(c => c.Method == "RunDownloadGame"), "the package handed to the native side");
            Assert.Equal("the new package", File.ReadAllText(ctx.GameTmpPath));
            // The native side gets one argument, the path of the finished file, so the content has
            // to be complete before this call.
            Assert.Equal(ctx.GameTmpPath, s.Native.Calls.Single(c => c.Method == "RunDownloadGame").Args.Single());
        }
        else
        {
            s.RunFor(0.2);
            Assert.Equal(CnRes.ERROR_PACKAGE_DOWNLOAD, ctx.loadingPage!.Title);
            // The same text goes to the loading page for the player and to StartupError, which
            // marks the chain as stopped.
            Assert.Equal(CnRes.ERROR_PACKAGE_DOWNLOAD, ctx.StartupError);
        }
        Assert.DoesNotContain("OnCompleted", ctx.StepsReached);
    }

    /// <summary>
    /// Every failed try asks before the next; after the last of the 99 the failure is logged, ERROR_1 asks once
    /// more, and confirm starts the request again (here the service is back by then and the chain goes on).
    /// </summary>
    [Fact]
    public async Task A_version_service_that_keeps_failing_is_asked_again_after_its_last_try()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync("android", checkGame: true, startServer: false);
        // This is the client's own game version, the 1.0.38 it sends as csversion, so once the
        // service answers there is no new package to offer and the chain can reach END.
        s.VersionReply = new JsonObject { ["game_version"] = "1.0.38" };
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        // The server has not been started, so every try up to here fails. The log line marks the
        // last failure and ends the loop.
        int prompts = ConfirmUntil(s, ctx, () => log.Lines.Any(l => l.Text.StartsWith("检查版本失败:", StringComparison.Ordinal)));

        // Of 99 tries the first 98 failures ask before the next one, which makes 98 prompts. The
        // alert with ERROR_1 is not among them and is still open for the check below.
        Assert.Equal(CheckRemotAppProcessor.TRY_COUNT - 1, prompts);
        Assert.True(ctx.alertWidnow!.IsShown);
        Assert.Equal(CnRes.ERROR_1, ctx.alertWidnow.TipsText);
        await s.StartServerAsync();
        ctx.alertWidnow.OnSubmit();
        s.RunUntilStep(END);
    }

    /// <summary>A package download that fails all its tries stops the start-up with its message.</summary>
    [Fact]
    public async Task A_package_download_that_fails_all_its_tries_stops_with_a_message()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync("android", checkGame: true, startServer: false);
        // No such file is in the server's tree, so each try ends in a 404 and not in a lost
        // connection.
        s.VersionReply = new JsonObject { ["game_version"] = "2.0.0", ["gameName"] = "missing.apk" };
        await s.StartServerAsync();
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        ctx.downloadGamePath = s.Url + "/packages";
        s.RunUntil(() => ctx.alertWidnow?.IsShown == true, "the new package offered");
        // This confirm accepts the offer and starts the first try. It is not counted in prompts,
        // so 98 further confirms go with 99 requests.
        ctx.alertWidnow!.OnSubmit();
        int prompts = ConfirmUntil(s, ctx, () => ctx.StartupError != null);

        Assert.Equal(CheckRemotAppProcessor.TRY_COUNT - 1, prompts);
        Assert.Equal(CheckRemotAppProcessor.TRY_COUNT, s.Requests.Count(r => r == "/packages/2.0.0/missing.apk"));
        Assert.Equal(CnRes.ERROR_PACKAGE_DOWNLOAD, ctx.StartupError);
        // Unlike the failed version check, a failed download does not ask once more; the start-up
        // stays stopped.
        Assert.False(ctx.alertWidnow.IsShown);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("下载APP失败:HTTP/1.1 404", StringComparison.Ordinal));
    }

    /// <summary>
    /// Confirms each alert that shows up until done() holds, and returns how many it confirmed. The
    /// work is done inside the condition RunUntil polls, so the client moves on between two
    /// confirms.
    /// </summary>
    static int ConfirmUntil(UpdateScenario s, GameContext ctx, Func<bool> done)
    {
        int prompts = 0;
        s.RunUntil(() =>
        {
            // Tested before the alert, so one that is open when the end is reached is neither
            // confirmed nor counted; the caller can still inspect it.
            if (done())
            {
                return true;
            }
            if (ctx.alertWidnow?.IsShown == true)
            {
                // The count is right only as long as OnSubmit hides the alert before the next
                // poll; one that stayed open would be counted twice.
                prompts++;
                ctx.alertWidnow.OnSubmit();
            }
            return false;
        }, "the last try", 60);
        return prompts;
    }

    [Fact]
    public async Task The_same_game_version_or_an_empty_one_lets_the_chain_go_on()
    {
        // A blank version counts as no version at all, and must not be compared and taken for a
        // newer one.
        foreach (string version in new[] { "1.0.38", " " })
        {
            await using UpdateScenario s = await UpdateScenario.CreateAsync("android", checkGame: true, startServer: false);
            s.VersionReply = new JsonObject { ["game_version"] = version, ["cdn_ip_path"] = "http://127.0.0.2:1" };
            await s.StartServerAsync();
            GameContext ctx = s.StartClient();
            s.RunUntilStep(END);
            Assert.False(ctx.alertWidnow!.IsShown);
            // Shows that the rest of the reply was applied, and not just that the version check
            // let the chain through.
            Assert.Equal("http://127.0.0.2:1", ctx.cdnIpPath);
        }
    }

    [Fact]
    public async Task A_bad_res_version_is_ignored_alone_and_the_other_keys_of_the_reply_apply()
    {
        await using UpdateScenario s = await UpdateScenario.CreateAsync(checkGame: true, startServer: false);
        s.OfferVersion2();
        // One bad key next to a good one: the letter in "2a" must cost the reply its version but
        // not its address.
        s.VersionReply = new JsonObject { ["res_version"] = "2a", ["cdn_ip_path"] = "http://127.0.0.2:1" };
        await s.StartServerAsync();
        using var log = new LogCapture();
        GameContext ctx = s.StartClient();
        s.RunUntilStep(END);

        // The reply still counts as loaded although one of its keys was refused.
        Assert.True(ctx.LoadFromPhp);
        Assert.Equal(s.Server!.Url, ctx.cdnPath);
        Assert.Equal("http://127.0.0.2:1", ctx.cdnIpPath);
        // The version then comes from the fetched base settings.
        Assert.Equal(1, s.Requests.Count(r => r == "/pc/_base_setting.json"));
        Assert.Equal("2", ctx.resVersion);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.WARN && l.Text.Contains("\"2a\" is not a digit string", StringComparison.Ordinal));
    }
}
