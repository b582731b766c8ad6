using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace QuillMoor.DevServer;

/// <summary>
/// The command line of the standalone update server: serves a tree until Ctrl+C or SIGTERM. Exit codes:
/// 0 never (it runs until stopped), 1 when the tree is wrong or the port cannot be bound, 2 for a wrong
/// command line, 130 after Ctrl+C (SIGINT), 143 after SIGTERM.
/// </summary>
public static class DevServerCommand
{
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;
    public const int DEFAULT_PORT = 8090;

    public const string DESCRIPTION = """
        QuillMoor update server for development: serves the content tool's update tree over HTTP, read-only,
        with the version service, until Ctrl+C or SIGTERM. Exit codes: 1 when it cannot start, 2 for a wrong
        command line, 130 after Ctrl+C (SIGINT), 143 after SIGTERM.
        """;

    public static RootCommand CreateRoot(Func<DevServerOptions, InvocationConfiguration, int> serve)
    {
        var content = new Option<string>("--content") { HelpName = "PATH", Required = true, Description = "The update server's tree (PATH/pc/_base_setting.json, patch folders), or the content tool's output whose server/ folder it is (out/content or out/content/server)." };
        var address = new Option<IPAddress>("--address") { HelpName = "IP", Description = "Address to listen on.", DefaultValueFactory = _ => IPAddress.Loopback, CustomParser = Address };
        var port = new Option<int>("--port") { HelpName = "N", Description = "Port; 0 picks a free one.", DefaultValueFactory = _ => DEFAULT_PORT, CustomParser = Port };
        var platform = new Option<string>("--platform") { HelpName = "NAME", Description = "Platform folder the version service reports.", DefaultValueFactory = _ => "pc" };
        var logLevel = new Option<LogLevel>("--log-level") { HelpName = "LEVEL", Description = "Debug (every request), Information, Warning or Error.", DefaultValueFactory = _ => LogLevel.Information, CustomParser = Level };
        var root = new RootCommand(DESCRIPTION) { content, address, port, platform, logLevel };
        root.SetAction(r => serve(new DevServerOptions
        {
            ContentRoot = r.GetValue(content)!,
            Address = r.GetValue(address)!,
            Port = r.GetValue(port),
            Platform = r.GetValue(platform)!,
            LogLevel = r.GetValue(logLevel),
        }, r.InvocationConfiguration));
        return root;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ParseResult parsed = CreateRoot(Serve).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors)
            {
                error.WriteLine("error: " + e.Message);
            }
            error.WriteLine("Run with --help for the options.");
            return EXIT_USAGE;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    static int Serve(DevServerOptions options, InvocationConfiguration console)
    {
        TextWriter output = console.Output;
        using var signals = new StopSignals();
        try
        {
            options.ContentRoot = DevServerHost.FindTree(options.ContentRoot, options.Platform);
            DevServerHost host = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
            try
            {
                output.WriteLine($"serving {options.ContentRoot} at {host.Url} (version service {host.VersionServiceUrl}); Ctrl+C stops");
                System.Runtime.InteropServices.PosixSignal signal = signals.Stopped.GetAwaiter().GetResult();
                output.WriteLine($"stopping on {StopSignals.Name(signal)}");
            }
            finally
            {
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException)
        {
            console.Error.WriteLine("error: " + e.Message);
            return EXIT_FAILED;
        }
        return signals.ExitCode ?? 0;
    }

    static LogLevel Level(ArgumentResult r)
    {
        string text = r.Tokens.Single().Value;
        if (Enum.TryParse(text, ignoreCase: true, out LogLevel level) && level is LogLevel.Debug or LogLevel.Information or LogLevel.Warning or LogLevel.Error && !char.IsAsciiDigit(text[0]))
        {
            return level;
        }
        r.AddError($"unknown log level \"{text}\": Debug, Information, Warning or Error");
        return LogLevel.Information;
    }

    static IPAddress Address(ArgumentResult r)
    {
        string text = r.Tokens.Single().Value;
        if (IPAddress.TryParse(text, out IPAddress? ip))
        {
            return ip;
        }
        r.AddError($"\"{text}\" is not an IP address");
        return IPAddress.Loopback;
    }

    static int Port(ArgumentResult r)
    {
        string text = r.Tokens.Single().Value;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535)
        {
            return port;
        }
        r.AddError($"\"{text}\" is not a port");
        return 0;
    }
}
