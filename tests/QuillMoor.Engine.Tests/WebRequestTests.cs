/*
 * Tests the web client's downloads against a loopback HTTP server and against file URLs. Every
 * test goes through Fetch, which starts the download in a routine on a test world, steps frames
 * until that routine resumes and returns the finished WebDownload. Failures are therefore read
 * from the download's flags and its Error text, not caught as exceptions. The world and the server
 * are created for each case and disposed after it, so the server's request count starts anew.
 */
using System.Collections;
using QuillMoor.Engine.Headless;
using QuillMoor.Engine.Net;

namespace QuillMoor.Engine.Tests;

/// <summary>
/// The oversized-reply cases count the process's allocations, which tests running beside them would add to,
/// so these tests run alone.
/// </summary>
[CollectionDefinition(nameof(WebRequestTests), DisableParallelization = true)]
public sealed class WebRequestCollection;

[Collection(nameof(WebRequestTests))]
public sealed class WebRequestTests : IDisposable
{
    readonly TestWorld t = new();
    readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        t.Dispose();
    }

    /// <summary>Starts the download from a routine on the host, as game code does, and steps frames until it is done.</summary>
    WebDownload Fetch(string url, int timeoutSeconds = 5, Action<WebDownload>? whileRunning = null, long maxBytes = WebClient.DEFAULT_MAX_BYTES, string? saveTo = null)
    {
        // Both locals are shared with the routine below. result is set before the yield, while
        // resumed is set only after it, so the wait ends when the routine continues and not merely
        // when the download is done.
        WebDownload? result = null;
        bool resumed = false;

        IEnumerator Download()
        {
            WebDownload d = t.World.Web.Get(url, timeoutSeconds, maxBytes, saveTo);
            result = d;
            // Runs inside the routine before its first yield, so a callback that blocks also holds
            // up the host's frame.
            whileRunning?.Invoke(d);
            yield return d;
            resumed = true;
        }

        Probe owner = t.World.CreateObject("downloader").AddComponent<Probe>();
        owner.StartRoutine(Download());
        // The wait is longer than the download's own time-out, so that a time-out shows up as a
        // failed download and not as a failed wait.
        t.Host.RunUntil(() => resumed, "the routine to resume after downloading " + url, TimeSpan.FromSeconds(timeoutSeconds + Wait.DEFAULT_SECONDS));
        Assert.True(result!.IsDone);
        return result;
    }

    [Theory]
    [InlineData("huge")]
    [InlineData("endless")]
    public void A_reply_longer_than_the_limit_fails_without_taking_its_length_in_memory(string path)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        // The limit of 1 << 20 is 1 MiB. The allocation bound below is 1 GiB, which leaves ample
        // room for what the host and the server allocate meanwhile.
        WebDownload d = Fetch(server.BaseUrl + path, timeoutSeconds: 20, maxBytes: 1 << 20);

        Assert.True(d.IsNetworkError);
        Assert.StartsWith("reply too large", d.Error, StringComparison.Ordinal);
        // The whole process counts (the download runs on the thread pool, other tests run beside it): far
        // below the 2 GB that taking the announced length would cost.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 1L << 30);
    }

    [Fact]
    public void A_download_into_a_file_writes_the_body_there_and_a_failed_one_leaves_no_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qm-web-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "body.part");
            WebDownload ok = Fetch(server.BaseUrl + "ok", saveTo: file);
            Assert.True(ok.Succeeded);
            // With saveTo the body goes to the file alone, and Data stays empty although the
            // download succeeded.
            Assert.Empty(ok.Data);
            Assert.Equal(LoopbackHttpServer.OK_BODY, File.ReadAllText(file));

            string big = Path.Combine(folder, "big.part");
            WebDownload endless = Fetch(server.BaseUrl + "endless", timeoutSeconds: 20, maxBytes: 1 << 20, saveTo: big);
            Assert.StartsWith("reply too large", endless.Error, StringComparison.Ordinal);
            // No file may remain, even if part of the body was written before the limit was
            // reached.
            Assert.False(File.Exists(big));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_200_answer_gives_the_body()
    {
        WebDownload d = Fetch(server.BaseUrl + "ok");
        Assert.True(d.Succeeded);
        Assert.Equal(200, d.ResponseCode);
        Assert.Equal(LoopbackHttpServer.OK_BODY, d.Text);
        Assert.Equal("", d.Error);
        Assert.Equal(1f, d.Progress);

        // Disposing a finished download drops its body: Data then reads as empty and does not
        // throw.
        d.Dispose();
        Assert.Empty(d.Data);
    }

    [Fact]
    public void A_404_answer_is_an_http_error_with_its_status_text_and_body()
    {
        WebDownload d = Fetch(server.BaseUrl + "missing");
        // The two error kinds exclude each other here: the server was reached and answered, so
        // this is no network error. Error carries the status line, while the page's body is still
        // in Text.
        Assert.True(d.IsHttpError);
        Assert.False(d.IsNetworkError);
        Assert.False(d.Succeeded);
        Assert.Equal(404, d.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", d.Error);
        Assert.Equal("no such page", d.Text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        WebDownload d = Fetch(server.BaseUrl + "hang", timeoutSeconds: 1);
        Assert.True(d.IsNetworkError);
        Assert.Equal("Request timeout", d.Error);
        Assert.Equal(0, d.ResponseCode);
        // The lower bound shows that the failure came from waiting out the 1 second and not from
        // an immediate error; the upper one leaves slack for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
    }

    [Fact]
    public void Disposing_a_download_in_flight_aborts_it()
    {
        // The time-out of 30 seconds lies far beyond the abort, and the Error text tells the two
        // endings apart. The callback waits for the server's count first, so the request is truly
        // under way when it is disposed.
        WebDownload d = Fetch(server.BaseUrl + "hang", timeoutSeconds: 30, whileRunning: d =>
        {
            // Abort once the server has the request, well before the time-out.
            Wait.Until(() => server.Requests > 0, "the server to receive the request");
            d.Dispose();
        });
        Assert.True(d.IsNetworkError);
        Assert.Equal("Request aborted", d.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        WebDownload d = Fetch(server.RefusedUrl);
        Assert.True(d.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", d.Error);
    }

    [Fact]
    public void File_urls_read_present_files_and_report_missing_ones()
    {
        string path = Path.Combine(t.DataDir, "some dir", "data 1.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3, 250]);
        // AbsoluteUri escapes the spaces in the folder and file names as %20, so the client has to
        // unescape them to find the file.
        string url = new Uri(path).AbsoluteUri;

        WebDownload present = Fetch(url);
        Assert.True(present.Succeeded);
        // A file read reports 200 as an HTTP answer would, so callers can check both alike.
        Assert.Equal(200, present.ResponseCode);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, present.Data);

        // "file:///" + an absolute folder, as the client builds its cache URLs, doubles the slash.
        WebDownload doubled = Fetch("file:///" + path.Replace(" ", "%20"));
        Assert.True(doubled.Succeeded, doubled.Error);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, doubled.Data);

        string missingUrl = new Uri(Path.Combine(t.DataDir, "nothing.bin")).AbsoluteUri;
        WebDownload missing = Fetch(missingUrl);
        Assert.True(missing.IsNetworkError);
        Assert.Equal("Cannot find file: " + missingUrl, missing.Error);
    }

    /// <summary>
    /// A null error means that the wording is not fixed for that row and only has to be non-empty.
    /// In the last row %00 unescapes to a NUL character, which no path may contain.
    /// </summary>
    [Theory]
    [InlineData("not a url", "Malformed URL: not a url")]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol: ftp")]
    [InlineData("file:///tmp/bad%00name", null)] // not a legal path: must fail, not hang
    public void Urls_that_cannot_be_fetched_fail_with_a_clear_error(string url, string? error)
    {
        // Even a URL that cannot be parsed yields a download object that finishes with an error,
        // so the waiting routine resumes as usual.
        WebDownload d = Fetch(url);
        Assert.True(d.IsNetworkError);
        Assert.NotEqual("", d.Error);
        if (error != null)
        {
            Assert.Equal(error, d.Error);
        }
    }
}
