/*
 * Runs a real dev server over a temporary folder tree and checks which paths it answers.
 * InitializeAsync lays out the tree, places files holding a marker text beside it and adds links
 * that lead out or stay inside, then starts the server; DisposeAsync stops it and removes the
 * folder. Most tests send a hand-written request through Raw, which returns the status and the
 * whole response, headers included. The request log test starts a second, smaller server and uses
 * an ordinary HTTP client.
 */
using System.Net.Sockets;
using System.Text;
using QuillMoor.DevServer;

namespace QuillMoor.Client.Tests.Update;

/// <summary>
/// The dev server serves its tree read-only and nothing outside it. Requests go over a raw socket, so that
/// the paths reach the server exactly as written (an HTTP client would tidy "..", back-slashes and escapes
/// away before sending).
/// </summary>
public sealed class DevServerTests : IAsyncLifetime
{
    /// <summary>
    /// The marker is written to places that must not be served, so finding it in a response shows
    /// that one of them was read.
    /// </summary>
    const string SECRET = "secret outside the tree";

    /// <summary>
    /// The random name keeps test instances apart, as each one builds its own tree and server.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "qm-devserver-tests", Guid.NewGuid().ToString("N"));
    string tree = "";
    string secretFile = "";
    DevServerHost server = null!;

    public async Task InitializeAsync()
    {
        // Only this subfolder is handed to the server; secret.txt and the folder "outside" lie one
        // level above it.
        tree = Path.Combine(dir, "server");
        Directory.CreateDirectory(Path.Combine(tree, "pc", "inner"));
        File.WriteAllText(Path.Combine(tree, "pc", "inner", "ok.txt"), "inside");
        File.WriteAllText(Path.Combine(tree, "pc", ".hidden"), SECRET);
        secretFile = Path.Combine(dir, "secret.txt");
        File.WriteAllText(secretFile, SECRET);
        Directory.CreateDirectory(Path.Combine(dir, "outside"));
        File.WriteAllText(Path.Combine(dir, "outside", "secret.txt"), SECRET);
        // Links out of the tree (a file, a folder, a link to a link), and one that stays inside it.
        File.CreateSymbolicLink(Path.Combine(tree, "pc", "file-link.txt"), secretFile);
        Directory.CreateSymbolicLink(Path.Combine(tree, "pc", "dir-link"), Path.Combine(dir, "outside"));
        // The first hop of this link ends inside the tree and only the second leaves it, so
        // looking at the immediate target is not enough to refuse it.
        File.CreateSymbolicLink(Path.Combine(tree, "pc", "chain.txt"), Path.Combine(tree, "pc", "file-link.txt"));
        // A relative target counts from the folder of the link: from server/pc, two levels up is
        // the folder that holds secret.txt.
        File.CreateSymbolicLink(Path.Combine(tree, "pc", "relative-up.txt"), "../../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(tree, "pc", "inner-link"), "inner");
        Directory.CreateDirectory(Path.Combine(tree, "pc", ".git"));
        File.WriteAllText(Path.Combine(tree, "pc", ".git", "config"), SECRET);
        // The file is 33397 bytes long in total and ends in "inside", so the check on the end of
        // the response fits both files.
        File.WriteAllText(Path.Combine(tree, "pc", "inner", "big.txt"), new string('b', 33397 - "inside".Length) + "inside");
        File.CreateSymbolicLink(Path.Combine(tree, "pc", "big-link.txt"), "inner/big.txt");
        server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = tree });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted. If the deletion fails with an
        // IOException, the folder is left behind and the test result stands.
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The rows cover climbing with plain, escaped and back-slashed dots, absolute paths, names
    /// that start with a dot, links that end outside, and a folder in place of a file.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/pc/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/pc/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/pc/..%2F..%2Fsecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/pc\\..\\..\\secret.txt")]
    [InlineData("/%5c..%5csecret.txt")]
    [InlineData("ABSOLUTE")]
    [InlineData("ABSOLUTE_ESCAPED")]
    [InlineData("/pc/.hidden")]
    [InlineData("/pc/.git/config")]
    [InlineData("/pc/inner/../.git/config")]
    [InlineData("/pc/file-link.txt")]
    [InlineData("/pc/dir-link/secret.txt")]
    [InlineData("/pc/chain.txt")]
    [InlineData("/pc/relative-up.txt")]
    [InlineData("/pc/")]
    public async Task Nothing_outside_the_tree_is_served(string path)
    {
        // The absolute path is known only at run time, while attribute arguments must be
        // constants; the two key words in the rows are therefore swapped for it here. The escaped
        // form also turns the slashes into %2F.
        string full = secretFile.Replace('\\', '/');
        path = path switch
        {
            "ABSOLUTE" => "/" + full,
            "ABSOLUTE_ESCAPED" => "/" + Uri.EscapeDataString(full),
            _ => path,
        };
        (int status, string body) = await RawGet(path);

        // Any status but 200 will do, because the refusals need not agree on one code. The text
        // includes the headers, so the marker must not turn up there either.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(SECRET, body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/pc/inner/ok.txt")]
    [InlineData("/pc/inner-link/ok.txt")]
    [InlineData("/pc/big-link.txt")]
    public async Task Files_in_the_tree_are_served_also_through_a_link_that_stays_inside(string path)
    {
        (int status, string body) = await RawGet(path);

        Assert.Equal(200, status);
        Assert.EndsWith("inside", body, StringComparison.Ordinal);
        // The length and the bytes are the file's, also when the path is a link to it.
        string target = path.Contains("big", StringComparison.Ordinal) ? "big.txt" : "ok.txt";
        // The size is taken from the real file and not from the link, whose own length may differ.
        long size = new FileInfo(Path.Combine(tree, "pc", "inner", target)).Length;
        Assert.Contains("Content-Length: " + size + "\r\n", body, StringComparison.OrdinalIgnoreCase);
        // The split into two parts at the first blank line leaves the body in [1]. Counting
        // characters gives the byte count because the contents are plain ASCII.
        Assert.Equal(size, body.Split("\r\n\r\n", 2)[1].Length);
    }

    [Fact]
    public async Task Only_the_latest_requests_are_kept()
    {
        // A server of its own with room for 3 entries: of the requests n = 0 to 4 the first two
        // drop out, and the rest stay oldest first with their query.
        await using DevServerHost small = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = tree, RequestLogSize = 3 });
        using var http = new HttpClient();
        for (int i = 0; i < 5; i++)
        {
            using HttpResponseMessage _ = await http.GetAsync(small.Url + "/pc/inner/ok.txt?n=" + i);
        }

        Assert.Equal(["/pc/inner/ok.txt?n=2", "/pc/inner/ok.txt?n=3", "/pc/inner/ok.txt?n=4"], small.Requests);
    }

    [Fact]
    public async Task Only_reading_is_answered()
    {
        (int status, _) = await Raw("PUT /pc/inner/ok.txt HTTP/1.1\r\nHost: x\r\nContent-Length: 1\r\nConnection: close\r\n\r\nx");

        Assert.Equal(405, status);
        // The refused PUT must not have touched the file either.
        Assert.Equal("inside", File.ReadAllText(Path.Combine(tree, "pc", "inner", "ok.txt")));
    }

    /// <summary>
    /// "Connection: close" is needed because Raw reads until the server closes the connection; on a
    /// connection kept open it would go on waiting.
    /// </summary>
    Task<(int Status, string Text)> RawGet(string path) => Raw($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

    async Task<(int Status, string Text)> Raw(string request)
    {
        var uri = new Uri(server.Url);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string text = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found"
        string[] statusLine = text.Split("\r\n", 2)[0].Split(' ');
        // An empty answer splits into a single empty string, so this stops with a readable message
        // before [1] is used.
        Assert.True(statusLine.Length >= 2, "no status line in: " + text);
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }
}
