using System.Globalization;

namespace QuillMoor.Desktop;

/// <summary>The desktop client's command line.</summary>
public sealed class DesktopOptions
{
    public const string USAGE = """
        quillmoor [options]

          --headless            run without a window (manual clock, nothing drawn)
          --frames N            stop after N frames (default: run until the window closes)
          --exit-on-game-start  stop once the scripts' GameLuaStart has started (exit 1 if the start-up stops)
          --data-dir PATH       persistent data folder (local cache, preferences, logs)
          --clear-cache         delete the local resource cache first, as a fresh install (preferences stay)
          --content PATH        the content tool's output: PATH/StreamingAssets and PATH/server
                                (default: "content" next to the binary, else out/content of the repository)
          --streaming PATH      the streamed assets folder, when not PATH/StreamingAssets of --content
          --server-tree PATH    the tree the embedded update server serves, when not PATH/server of --content
          --settings FILE       client settings (JSON): real server URLs, keys, ids; with "cdn_path" no
                                embedded update server is started
          --editor              development road: scripts from the sources (--source), bundles from the
                                streamed assets, no update
          --source PATH         the game's sources for --editor (default: demo/ of the repository)
          --screenshot PATH     save a screenshot of the last frame as PNG on exit (window only)
          --log-level LEVEL     DEBUG, WARN, INFO, ERROR or CLOSE (default DEBUG)
          -h, --help            show this help
        """;

    public bool Headless { get; private set; }

    public long? Frames { get; private set; }

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public string? StreamingDir { get; private set; }

    public string? ServerTree { get; private set; }

    public string? SettingsFile { get; private set; }

    public string? SourceDir { get; private set; }

    public bool Editor { get; private set; }

    public bool ExitOnGameStart { get; private set; }

    public bool ClearCache { get; private set; }

    public string? Screenshot { get; private set; }

    public Engine.LogLevel LogLevel { get; private set; } = Engine.LogLevel.DEBUG;

    public bool Help { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    string n = Value(args, ref i, a);
                    if (!long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 0)
                    {
                        throw new ArgumentException($"--frames needs a whole number of at least 0, not \"{n}\"");
                    }
                    o.Frames = frames;
                    break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i, a);
                    break;
                case "--content":
                    o.ContentDir = Value(args, ref i, a);
                    break;
                case "--streaming":
                    o.StreamingDir = Value(args, ref i, a);
                    break;
                case "--server-tree":
                    o.ServerTree = Value(args, ref i, a);
                    break;
                case "--settings":
                    o.SettingsFile = Value(args, ref i, a);
                    break;
                case "--source":
                    o.SourceDir = Value(args, ref i, a);
                    break;
                case "--editor":
                    o.Editor = true;
                    break;
                case "--exit-on-game-start":
                    o.ExitOnGameStart = true;
                    break;
                case "--clear-cache":
                    o.ClearCache = true;
                    break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i, a);
                    break;
                case "--log-level":
                    string level = Value(args, ref i, a);
                    if (!Enum.TryParse(level, ignoreCase: true, out Engine.LogLevel parsed) || !Enum.IsDefined(parsed))
                    {
                        throw new ArgumentException($"unknown log level \"{level}\"");
                    }
                    o.LogLevel = parsed;
                    break;
                case "-h" or "--help":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        return o;
    }

    static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value");
        }
        return args[++i];
    }
}
