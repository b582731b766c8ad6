/*
 * Exercises how the client loads things: web requests with retries and prompts, load tasks for
 * bytes, pictures and bundles, remote text, and what a context reset stops. Each test creates its
 * own ContextFixture, which supplies the context, a server, an unreachable address and the alert.
 * Starting a load does not finish it; it moves on while the fixture is stepped. So a typical test
 * lets the callbacks write into a captured local, calls RunUntil until that local changes, and
 * asserts afterwards. The starting value of such a local (null, false or an empty list) stands for
 * "not finished yet" and must differ from every result.
 */
using QuillMoor.Client.Core;
using QuillMoor.Client.Update;
using QuillMoor.Engine;
using QuillMoor.Engine.Assets;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Tests.Core;

public sealed class WebRequestTests
{
    /// <summary>
    /// The last try goes to the address form of the server the path is on: the main server's when it begins
    /// with it and an address is known, else the Zenith server's (a main server without an address included).
    /// </summary>
    [Theory]
    [InlineData("main")]
    [InlineData("zenith")]
    [InlineData("main without address")]
    public async Task Every_failed_try_asks_and_the_last_goes_to_the_address_form(string server)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        f.ServerFile("pc/hello.txt", "hello");
        // In the main case the path begins with cdnPath, so the last try has to use cdnIpPath; the
        // Zenith host has an invalid name and could not deliver the body. The blanks around the
        // address have to be dropped, because the final path is compared with the bare server URL.
        if (server == "main")
        {
            f.Ctx.cdnPath = f.DeadUrl;
            f.Ctx.cdnIpPath = " " + f.Server.Url + " ";
            f.Ctx.zenithCdnPath = "http://zenith.invalid";
        }
        else
        {
            // Two cases lead to the Zenith address: the path does not begin with the main server,
            // or it does but cdnIpPath holds nothing except blanks, which counts as having no
            // address.
            f.Ctx.cdnPath = server == "zenith" ? "http://main.invalid" : f.DeadUrl;
            f.Ctx.cdnIpPath = "  ";
            f.Ctx.zenithCdnPath = f.DeadUrl;
            f.Ctx.zenithCdnIpPath = " " + f.Server.Url + " ";
        }
        string? body = null;
        var info = new WebRequestInfo
        {
            path = f.DeadUrl + "/pc/hello.txt",
            tryCount = 99,
            alertTxt = CnRes.ERROR_1,
            webSucceCallback = (d, _) => body = d.Text,
            webFailCallback = (_, e) => body = "failed: " + e,
        };
        new WebRequest(f.Ctx, info).Download();
        // No file comes from the dead address, so the first try ends in a prompt, and the request
        // waits there until it is confirmed.
        f.RunUntil(() => f.Alert.IsShown, "first prompt");
        Assert.Equal(CnRes.ERROR_1, f.Alert.TipsText);
        Assert.Equal(WebRequest.RETRY_YELLOW_TEXT, f.Alert.YellowText);

        int prompts = f.ConfirmUntil(() => body != null);

        // With tryCount 99, tries 1 to 98 fail and bring up one prompt each, and try 99 succeeds
        // without one. The prompt already open when ConfirmUntil starts is part of the 98.
        Assert.Equal(98, prompts);
        Assert.Equal("hello", body);
        // The request writes the address form back into the info it was given. The server saw the
        // file asked for once, so the 98 earlier tries went elsewhere.
        Assert.Equal(f.Server.Url + "/pc/hello.txt", info.path);
        Assert.Single(f.Server.Requests, r => r == "/pc/hello.txt");
    }

    [Fact]
    public async Task Without_an_alert_text_retries_at_once_and_one_try_fails_at_the_first_failure()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        // tryCount includes the first try: 1 means a single request, 3 means two retries. With no
        // alertTxt there is nothing to confirm, so RunUntil alone reaches the final failure.
        foreach (int tries in new[] { 1, 3 })
        {
            string? error = null;
            VersionEntry? described = null;
            var entry = new VersionEntry("a$b.single", "2", 1, new string('0', 32));
            var info = new WebRequestInfo
            {
                path = f.Server.Url + "/pc/missing-" + tries,
                tryCount = tries,
                webFailCallback = (file, e) => (described, error) = (file, e),
            };
            new WebRequest(f.Ctx, info, entry).Download();
            f.RunUntil(() => error != null, "final failure");

            Assert.False(f.Alert.IsShown);
            // The entry handed to the constructor comes back as the same instance, so a failure
            // callback can tell which file it is about.
            Assert.Same(entry, described);
            Assert.Contains("404", error);
            // The fixture and its request list are shared by both rounds, so each round asks for a
            // path of its own (missing-1, missing-3) to keep the counts apart.
            Assert.Equal(tries, f.Server.Requests.Count(r => r == "/pc/missing-" + tries));
        }
    }

    [Fact]
    public async Task Random_suffixes_are_spelled_per_kind_of_load()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        f.ServerFile("pc/a.txt", "a");
        bool webDone = false, taskDone = false;
        new WebRequest(f.Ctx, new WebRequestInfo { path = f.Server.Url + "/pc/a.txt", useRandom = true, webSucceCallback = (_, _) => webDone = true }).Download();
        var task = new LoadTask { root = f.Server.Url + "/pc/a.txt", fromUrl = true, useRandom = true, CompletedCallback = t => taskDone = t.Text == "a" };
        f.Ctx.loaderManager!.LoadFile(task);
        f.RunUntil(() => webDone && taskDone, "both loads");

        // A web request spells its parameter "randow", while a load task spells it "random"; both
        // add a number of one to three digits. The spelling is part of the check, so correcting it
        // in the client would fail here.
        Assert.Contains(f.Server.Requests, r => System.Text.RegularExpressions.Regex.IsMatch(r, @"^/pc/a\.txt\?randow=\d{1,3}$"));
        Assert.Matches(@"\?random=\d{1,3}$", task.Url);
        // A finished task no longer holds on to the web request that served it.
        Assert.Null(task.webRequest);
    }

    [Fact]
    public async Task Load_task_failures_go_to_the_callback_or_to_the_log()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        using var log = new LogCapture();
        string? error = null;
        // Three loads of one missing file take the three ways a failure can go: to the callback,
        // to the log when there is no callback, and to the log again when the callback itself
        // throws.
        f.Ctx.loaderManager!.LoadFromStreaming(new LoadTask { path = "none.json", FailureCallback = e => error = e });
        var silent = new LoadTask { path = "none.json" };
        f.Ctx.loaderManager.LoadFromStreaming(silent);
        var throwing = new LoadTask { path = "none.json", FailureCallback = _ => throw new InvalidOperationException("boom") };
        f.Ctx.loaderManager.LoadFromStreaming(throwing);
        // The silent and the throwing task each log one error, so the wait needs two error lines
        // besides the first task's callback.
        f.RunUntil(() => error != null && log.Lines.Count(l => l.Level == LogLevel.ERROR) >= 2, "three failures");

        Assert.Contains("none.json", error);
        // The reason passed to the first callback is reused here, which works because both tasks
        // ask for the same missing file and so fail with the same text.
        Assert.Contains(log.Lines, l => l.Text == $"[ERROR]文件加载失败 {silent.Url}，原因: {error}[/ERROR]");
        Assert.Contains(log.Lines, l => l.Text == "[ERROR]" + throwing.Url + "回调函数fail执行异常1:boom[/ERROR]");
    }

    /// <summary>A 1×1 PNG.</summary>
    const string PICTURE = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    /// <summary>Each type of load hands over its own result, and bytes that are not of the type fail the load.</summary>
    [Theory]
    [InlineData(LoadTask.TYPE_BYTES, "text", "bytes hello")]
    [InlineData(LoadTask.TYPE_BYTES, "picture", "bytes 70")]
    [InlineData(LoadTask.TYPE_TEXTURE, "picture", "picture 1x1")]
    [InlineData(LoadTask.TYPE_TEXTURE, "text", "failed: not a picture")]
    [InlineData(LoadTask.TYPE_ASSET_BUNDLE, "bundle", "bundle note=hello")]
    [InlineData(LoadTask.TYPE_ASSET_BUNDLE, "text", "failed: asset bundle")]
    [InlineData(7, "text", "failed: unknown load type 7")]
    public async Task A_load_hands_over_what_its_type_asks_for(int type, string file, string expected)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        var writer = new AssetBundleWriter();
        writer.AddText("note", "hello");
        // Any name other than "picture" or "bundle" yields the five bytes of "hello", which are
        // neither a picture nor a bundle and so serve the failing rows too.
        byte[] bytes = file switch
        {
            "picture" => Convert.FromBase64String(PICTURE),
            "bundle" => writer.ToArray(),
            _ => "hello"u8.ToArray(),
        };
        File.WriteAllBytes(Path.Combine(f.World.Paths.StreamingAssetsPath, "file.bin"), bytes);
        string? got = null;
        // The callback condenses the result into one string by looking at which property is set.
        // With neither a texture nor a bundle it shows the bytes: five of them are read as text
        // ("bytes hello"), any other length is given as a number ("bytes 70").
        var task = new LoadTask
        {
            path = "file.bin",
            type = type,
            CompletedCallback = t => got = (t.Texture, t.AssetBundle) switch
            {
                (Texture2D p, null) => $"picture {p.Width}x{p.Height}",
                (null, AssetBundle b) => "bundle note=" + b.LoadAsset<TextAsset>("note")!.Text,
                _ => t.Bytes.Length == 5 ? "bytes " + t.Text : "bytes " + t.Bytes.Length,
            },
            FailureCallback = e => got = "failed: " + e,
        };
        f.Ctx.loaderManager!.LoadFromStreaming(task);
        f.RunUntil(() => got != null, "the load");

        // Only the beginning is compared, so a failure message may go on with details after the
        // expected words.
        Assert.StartsWith(expected, got, StringComparison.Ordinal);
        // Here the bundle is still loaded after the callback returned, so unloading it is up to
        // the caller, done on the next line. The other rows must leave AssetBundle null.
        Assert.Equal(expected.StartsWith("bundle", StringComparison.Ordinal), task.AssetBundle is { IsUnloaded: false });
        task.AssetBundle?.Unload(true);
    }

    [Fact]
    public async Task The_bundle_of_a_script_s_load_is_unloaded_once_its_callback_returned()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        var writer = new AssetBundleWriter();
        writer.AddText("note", "hello");
        File.WriteAllBytes(Path.Combine(f.World.Paths.StreamingAssetsPath, "b.bundle"), writer.ToArray());
        using var lua = new QuillMoor.Lua.LuaState();
        // Either script function replaces false, with the byte count on success or the error on
        // failure, so one wait covers both outcomes and the later assertion can show the error.
        lua.DoString("done = false");
        QuillMoor.Lua.LuaFunction completed = (QuillMoor.Lua.LuaFunction)lua.DoString("return function(t) done = #t.Bytes end")!;
        QuillMoor.Lua.LuaFunction failed = (QuillMoor.Lua.LuaFunction)lua.DoString("return function(e) done = e end")!;
        LoadTask task = LoadTask.New(completed, failed);
        task.path = "b.bundle";
        task.type = LoadTask.TYPE_ASSET_BUNDLE;
        AssetBundle? seen = null;
        // The script's callback is wrapped to catch the bundle while the task still holds it.
        // Afterwards task.AssetBundle is null, and the unloading could not be seen without this
        // reference.
        Action<LoadTask> scriptCallback = task.CompletedCallback!;
        task.CompletedCallback = t =>
        {
            seen = t.AssetBundle;
            scriptCallback(t);
        };
        f.Ctx.loaderManager!.LoadFromStreaming(task);
        f.RunUntil(() => lua.GetGlobal("done") is not false, "the script's callback");

        Assert.True(lua.GetGlobal("done") is double and > 0, "the script did not get the bytes: " + lua.GetGlobal("done"));
        Assert.True(seen is { IsUnloaded: true });
        Assert.Null(task.AssetBundle);
    }

    [Fact]
    public async Task GetRemoteTxt_hands_over_the_body_or_an_error_text()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        f.ServerFile("pc/t.txt", "text body");
        var got = new List<string>();
        f.Ctx.GetRemoteTxt(f.Server.Url + "/pc/t.txt", got.Add, 1);
        // When the callback throws, it is called a second time with "error:" and the exception's
        // message. The check on the prefix keeps that second call from throwing as well.
        f.Ctx.GetRemoteTxt(f.Server.Url + "/pc/t.txt", t =>
        {
            got.Add(t);
            if (!t.StartsWith("error:", StringComparison.Ordinal))
            {
                throw new FormatException("bad text");
            }
        }, 1);
        f.Ctx.GetRemoteTxt(f.DeadUrl + "/x", got.Add, 1);
        // Four calls come from three requests: one body, then a body and its "error:bad text",
        // then one error for the dead address.
        f.RunUntil(() => got.Count == 4, "four callbacks");

        Assert.Equal(2, got.Count(t => t == "text body"));
        Assert.Contains("error:bad text", got);
        Assert.Contains(got, t => t.StartsWith("error:", StringComparison.Ordinal) && t != "error:bad text");
    }

    /// <summary>
    /// The refused rows climb out with "..", do so percent-encoded, use another scheme or none, or
    /// name a sibling folder. The sibling's path starts with the same text as the data folder, so
    /// comparing prefixes without regard to the folder boundary would let it in.
    /// </summary>
    [Theory]
    // {data} is the persistent data folder, {streaming} the streamed assets folder.
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file:////etc/passwd", false)]
    [InlineData("file://{data}/../../../../etc/passwd", false)]
    [InlineData("file://{data}/%2e%2e/%2e%2e/%2e%2e/%2e%2e/etc/passwd", false)]
    [InlineData("file://{data}-sibling/t.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/t.txt", false)]
    [InlineData("file://{data}/res/t.txt", true)]
    [InlineData("file:///{streaming}/t.txt", true)]
    public async Task GetRemoteTxt_reads_local_files_only_under_the_clients_own_folders(string url, bool allowed)
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        Directory.CreateDirectory(Path.Combine(f.Data, "res"));
        File.WriteAllText(Path.Combine(f.Data, "res", "t.txt"), "own file");
        File.WriteAllText(Path.Combine(f.Streaming, "t.txt"), "own file");
        Directory.CreateDirectory(f.Data + "-sibling");
        File.WriteAllText(Path.Combine(f.Data + "-sibling", "t.txt"), "not ours");
        string? got = null;
        f.Ctx.GetRemoteTxt(url.Replace("{data}", f.Data).Replace("{streaming}", f.Streaming), t => got = t, 1);
        f.RunUntil(() => got != null, "the callback");

        if (allowed)
        {
            Assert.Equal("own file", got);
        }
        else
        {
            // A refusal still reaches the callback, as an error text, and that text must not carry
            // content of the file: "root:" stands for the password file, "not ours" for the
            // sibling's.
            Assert.StartsWith("error:", got, StringComparison.Ordinal);
            Assert.DoesNotContain("root:", got, StringComparison.Ordinal);
            Assert.DoesNotContain("not ours", got, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Resetting_the_context_stops_its_retrying_requests_and_pending_timer_tasks()
    {
        await using ContextFixture f = await ContextFixture.CreateAsync();
        // With 10000 tries and no alert text the request would go on retrying long after the test,
        // so a stop can only come from the reset.
        var info = new WebRequestInfo { path = f.Server.Url + "/pc/missing", tryCount = 10000, webFailCallback = (_, _) => { } };
        new WebRequest(f.Ctx, info).Download();
        f.RunUntil(() => f.Server.Requests.Count >= 3, "a few retries");
        bool timerRan = false;
        TimerManager.GetInstance().AddTimerTask(new TimerTask(100, () => timerRan = true));

        GameContext.ResetInstance();
        // The count is taken after the reset, and the world is then stepped for half a second of
        // real time. One more request is tolerated below, since one may already have been on its
        // way.
        int requests = f.Server.Requests.Count;
        DateTime end = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < end)
        {
            f.Host.Step();
            Thread.Sleep(1);
        }

        // The world goes on (its manager timer still ticks), but nothing the old context started does.
        Assert.InRange(f.Server.Requests.Count, requests, requests + 1);
        Assert.False(timerRan);
    }
}
