using System.Globalization;
using System.Net;
using QuillMoor.DevServer;

const string usage = """
    quillmoor-devserver --content PATH [options]

      --content PATH    the update server's tree (platform folders, patch folders, base settings)
      --address IP      address to listen on (default 127.0.0.1)
      --port N          port (default 8090; 0 picks a free one)
      --platform NAME   platform folder the version service reports (default pc)
      -h, --help        show this help
    """;

var options = new DevServerOptions { Port = 8090 };
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
        switch (a)
        {
            case "--content":
                options.ContentRoot = Value();
                break;
            case "--address":
                string ip = Value();
                options.Address = IPAddress.TryParse(ip, out IPAddress? parsed) ? parsed : throw new ArgumentException($"\"{ip}\" is not an IP address");
                break;
            case "--port":
                string p = Value();
                options.Port = int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535 ? port : throw new ArgumentException($"\"{p}\" is not a port");
                break;
            case "--platform":
                options.Platform = Value();
                break;
            case "-h" or "--help":
                Console.WriteLine(usage);
                return 0;
            default:
                throw new ArgumentException($"unknown option \"{a}\"");
        }
    }
    if (string.IsNullOrEmpty(options.ContentRoot))
    {
        throw new ArgumentException("--content is required");
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("quillmoor-devserver: " + e.Message);
    Console.Error.WriteLine(usage);
    return 2;
}

try
{
    await using DevServerHost host = await DevServerHost.StartAsync(options);
    Console.WriteLine($"serving {Path.GetFullPath(options.ContentRoot)} at {host.Url} (version service {host.VersionServiceUrl}); Ctrl+C stops");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.TrySetResult();
    };
    await stop.Task;
}
catch (Exception e) when (e is DirectoryNotFoundException or IOException)
{
    Console.Error.WriteLine("quillmoor-devserver: " + e.Message);
    return 1;
}
return 0;
