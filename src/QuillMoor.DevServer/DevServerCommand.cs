/*
 * Turns command-line arguments into server options, then runs the development update server, and
 * the game server if asked, until a stop signal arrives. Run parses against the command built by
 * CreateRoot and ends there on a parse error; otherwise the command's action fills the option
 * objects and hands them to Serve, whose result becomes the exit code. Serve starts the update
 * server first, because the game server's default protocol file is found from the resolved tree.
 * The private parsers report bad values as parse errors, so these never reach Serve.
 */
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

    /// <summary>
    /// Shown by --help. It repeats the exit codes and the login token variable as plain text, so a
    /// change to either must be made here too.
    /// </summary>
    public const string DESCRIPTION = """
        QuillMoor update server for development: serves the content tool's update tree over HTTP, read-only,
        with the version service, until Ctrl+C or SIGTERM; with --game-port, the game server beside it. The
        game server accepts the login token of the environment variable QUILLMOOR_GAME_LOGIN_TOKEN, or the
        development token when it is not set. Exit codes: 1 when it cannot start, 2 for a wrong command line,
        130 after Ctrl+C (SIGINT), 143 after SIGTERM.
        """;

    /// <summary>
    /// Builds the options and leaves the work to the delegate, so the parsing and mapping can be
    /// used without starting a server. The delegate's return value is the exit code of the
    /// invocation.
    /// </summary>
    public static RootCommand CreateRoot(Func<DevServerOptions, GameServerOptions?, InvocationConfiguration, int> serve)
    {
        var content = new Option<string>("--content") { HelpName = "PATH", Required = true, Description = "The update server's tree (PATH/pc/_base_setting.json, patch folders), or the content tool's output whose server/ folder it is (out/content or out/content/server)." };
        var address = new Option<IPAddress>("--address") { HelpName = "IP", Description = "Address to listen on.", DefaultValueFactory = _ => IPAddress.Loopback, CustomParser = Address };
        var port = new Option<int>("--port") { HelpName = "N", Description = "Port; 0 picks a free one.", DefaultValueFactory = _ => DEFAULT_PORT, CustomParser = Port };
        var platform = new Option<string>("--platform") { HelpName = "NAME", Description = "Platform folder the version service reports.", DefaultValueFactory = _ => "pc" };
        var logLevel = new Option<LogLevel>("--log-level") { HelpName = "LEVEL", Description = "Debug (every request), Information, Warning or Error.", DefaultValueFactory = _ => LogLevel.Information, CustomParser = Level };
        // Has no default, so leaving it out gives null and no game server, while 0 still starts
        // one. The lambda is needed because a method returning int does not convert to a delegate
        // returning int?.
        var gamePort = new Option<int?>("--game-port") { HelpName = "N", Description = "Also run the game server on 127.0.0.1:N; 0 picks a free port.", CustomParser = r => Port(r) };
        var protocol = new Option<string>("--protocol") { HelpName = "FILE", Description = "The protocol data module the game server speaks (default: protocol/data_protocol.lua beside the tree, where the content tool puts it)." };
        var root = new RootCommand(DESCRIPTION) { content, address, port, platform, logLevel, gamePort, protocol };
        // The protocol file is read only into the game server's options, so without --game-port it
        // would be silently ignored.
        root.Validators.Add(r =>
        {
            if (r.GetValue(protocol) != null && r.GetValue(gamePort) == null)
            {
                r.AddError("--protocol needs --game-port");
            }
        });
        root.SetAction(r =>
        {
            GameServerOptions? game = null;
            if (r.GetValue(gamePort) is int g)
            {
                // An empty ProtocolFile means not given; Serve replaces it once the tree is known.
                game = new GameServerOptions { Port = g, ProtocolFile = r.GetValue(protocol) ?? "" };
                string? token = Environment.GetEnvironmentVariable(GameServerOptions.LOGIN_TOKEN_VARIABLE);
                // An unset or empty variable leaves the token that GameServerOptions starts with.
                if (!string.IsNullOrEmpty(token))
                {
                    game.LoginToken = token;
                }
            }
            return serve(new DevServerOptions
            {
                ContentRoot = r.GetValue(content)!,
                Address = r.GetValue(address)!,
                Port = r.GetValue(port),
                Platform = r.GetValue(platform)!,
                LogLevel = r.GetValue(logLevel),
            }, game, r.InvocationConfiguration);
        });
        return root;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ParseResult parsed = CreateRoot(Serve).Parse(args);
        // Checked before Invoke so that a wrong command line gives 2 and this output, not the
        // library's own error handling.
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors)
            {
                error.WriteLine("error: " + e.Message);
            }
            error.WriteLine("Run with --help for the options.");
            return EXIT_USAGE;
        }
        // With the default handler off, an exception that Serve does not catch reaches the caller
        // of Run.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    static int Serve(DevServerOptions options, GameServerOptions? game, InvocationConfiguration console)
    {
        TextWriter output = console.Output;
        using var signals = new StopSignals();
        try
        {
            // Must come first: the host serves the resolved folder, and the default protocol path
            // below is derived from it.
            options.ContentRoot = DevServerHost.FindTree(options.ContentRoot, options.Platform);
            DevServerHost host = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
            GameServer? gameServer = null;
            try
            {
                output.WriteLine($"serving {options.ContentRoot} at {host.Url} (version service {host.VersionServiceUrl}); Ctrl+C stops");
                if (game != null)
                {
                    if (game.ProtocolFile.Length == 0)
                    {
                        game.ProtocolFile = QuillMoor.Client.Net.ProtocolDataFile.BesideServerTree(options.ContentRoot);
                    }
                    // It says where it listens in the log.
                    gameServer = GameServer.Start(game);
                }
                // Blocks this thread until a signal comes; the servers work in the background
                // meanwhile.
                System.Runtime.InteropServices.PosixSignal signal = signals.Stopped.GetAwaiter().GetResult();
                output.WriteLine($"stopping on {StopSignals.Name(signal)}");
            }
            finally
            {
                // Also reached when the game server fails to start: it is then null and only the
                // host is disposed.
                gameServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or InvalidDataException or System.Net.Sockets.SocketException)
        {
            console.Error.WriteLine("error: " + e.Message);
            return EXIT_FAILED;
        }
        return signals.ExitCode ?? 0;
    }

    static LogLevel Level(ArgumentResult r)
    {
        string text = r.Tokens.Single().Value;
        // Enum.TryParse also accepts numbers, so "2" would pass as Information without the digit
        // test. Empty text fails the parse first, so text[0] is not reached.
        if (Enum.TryParse(text, ignoreCase: true, out LogLevel level) && level is LogLevel.Debug or LogLevel.Information or LogLevel.Warning or LogLevel.Error && !char.IsAsciiDigit(text[0]))
        {
            return level;
        }
        r.AddError($"unknown log level \"{text}\": Debug, Information, Warning or Error");
        // Only a placeholder, as in the other parsers: the added error makes Run return before it
        // is used.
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
        // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only the upper
        // bound needs a test; "65536" parses but is refused.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535)
        {
            return port;
        }
        r.AddError($"\"{text}\" is not a port");
        return 0;
    }
}
