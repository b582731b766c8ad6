/*
 * Turns the command line into one object with private setters, which the rest of the client can
 * only read. Parse builds a fresh set of options, lets System.CommandLine match the words against
 * them, throws when the parser reports errors, and only then copies the values into properties.
 * Words are checked one option at a time here; how options combine is settled later, by
 * DesktopSession and DesktopHost. The help is produced from the same option declarations that
 * drive the parsing.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using QuillMoor.Engine;

namespace QuillMoor.Desktop;

/// <summary>The desktop client's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Becomes the root command's description, so it is part of the help. The levels and exit codes
    /// are written by hand: a change to the codes DesktopSession.Run returns has to be repeated
    /// here. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string DESCRIPTION = """
        QuillMoor desktop client: plays the game in a window (or headless) against its own update server on
        loopback, or against the servers that --settings names.

        Log levels, lowest first: DEBUG (1), WARN (2), INFO (3), ERROR (4), CLOSE (5). A line is shown when its
        level is at least the level set, so WARN shows warnings, progress (INFO) and errors, INFO hides the
        warnings, and CLOSE shows nothing. The window library's own lines are DEBUG.

        Exit codes: 0 when the run ended as asked (window closed, the game quit, --frames or --until done),
        1 when the start-up failed or --until was not reached, 2 for a wrong command line, 130 after Ctrl+C
        (SIGINT), 143 after SIGTERM.
        """;

    /// <summary>Longest a run with --until waits for its event, unless --timeout says otherwise.</summary>
    public const double DEFAULT_TIMEOUT_SECONDS = 120;

    /// <summary>
    /// WARN ranks below INFO in this client, so the default console shows progress lines as well as
    /// warnings and hides only DEBUG.
    /// </summary>
    public const LogLevel DEFAULT_CONSOLE_LEVEL = LogLevel.WARN;

    /// <summary>The names of the <see cref="RunGoal"/> values on the command line.</summary>
    public const string GOAL_GAME_START = "game-start";
    /// <summary>
    /// Both goal names are used twice, in the list of accepted words and in the switch in Read. A
    /// new goal has to be added to both, or it is either refused or read as no goal.
    /// </summary>
    public const string GOAL_FIRST_SCREEN = "first-screen";

    public bool Headless { get; private set; }

    /// <summary>Frames to run: in all, or after the --until event when one is given.</summary>
    public long? Frames { get; private set; }

    /// <summary>The event to run until, or null to run until the window closes (or --frames).</summary>
    public RunGoal? Until { get; private set; }

    /// <summary>
    /// DesktopSession.Run applies it to --exit-on-game-start as well as --until; a run with neither
    /// has no time limit.
    /// </summary>
    public TimeSpan Timeout { get; private set; } = TimeSpan.FromSeconds(DEFAULT_TIMEOUT_SECONDS);

    /// <summary>
    /// Null leaves the choice to DesktopSession.DataFolder, which takes the platform's default
    /// folder and also makes a relative path absolute.
    /// </summary>
    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public string? StreamingDir { get; private set; }

    public string? ServerTree { get; private set; }

    /// <summary>
    /// Null means default settings. DesktopSession then starts its own update and game servers; a
    /// file that names either server turns both off.
    /// </summary>
    public string? SettingsFile { get; private set; }

    public string? SourceDir { get; private set; }

    /// <summary>
    /// Parse accepts --release without this option; DesktopSession.Create is what refuses that
    /// pair, with an IOException.
    /// </summary>
    public bool Editor { get; private set; }

    /// <summary>The release whose overlays an editor run lays over the sources' scripts, or null for the sources alone.</summary>
    public string? Release { get; private set; }

    /// <summary>Stop once the scripts' start class has started; --frames stays a limit on the whole run.</summary>
    public bool ExitOnGameStart { get; private set; }

    public bool ClearCache { get; private set; }

    /// <summary>
    /// With --headless the path is accepted but only leads to a warning from DesktopHost.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>The account the development login answers with at once, without its dialog (unattended runs).</summary>
    public string? Login { get; private set; }

    /// <summary>The console's level; the log file always keeps every line.</summary>
    public LogLevel LogLevel { get; private set; } = DEFAULT_CONSOLE_LEVEL;

    /// <summary>Print the start's steps with their times (<see cref="StartTrace"/>).</summary>
    public bool TraceStart { get; private set; }

    /// <summary>
    /// Parse returns normally for a help request and prints nothing, so the caller has to look at
    /// this and call WriteHelp.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with the parser's messages, one a line.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // The same instance must serve the parse and the read: values are looked up by option
        // object, not by name, so another Symbols would not find them.
        var symbols = new Symbols();
        ParseResult result = symbols.Root.Parse(args);
        // Checked before Read because a custom parser that fails returns null, which Read would
        // take for an option that was not given.
        if (result.Errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        }
        return symbols.Read(result);
    }

    /// <summary>Writes the help text, laid out like every QuillMoor tool's.</summary>
    public static void WriteHelp(TextWriter output)
    {
        // RootCommand brings its own --help option, which is why Symbols declares none. Parsing
        // that word selects the help action, and invoking the result writes to the given writer
        // instead of the console.
        ParseResult help = new Symbols().Root.Parse("--help");
        help.Invoke(new InvocationConfiguration { Output = output });
    }

    /// <summary>The options of the command line, made once per parse.</summary>
    sealed class Symbols
    {
        readonly Option<bool> headless = new("--headless") { Description = "Run without a window: a manual clock, nothing drawn." };
        /// <summary>
        /// Nullable so that 0 differs from absent: without a goal, absent means no limit and 0
        /// means no frames; after the --until event both mean stop at once.
        /// </summary>
        readonly Option<long?> frames = new("--frames") { HelpName = "N", Description = "Stop after N frames; with --until, N frames after its event (default: run until the window closes).", CustomParser = WholeNumber };
        readonly Option<string?> until = new("--until") { HelpName = "EVENT", Description = "Run until EVENT, then the --frames that follow (default 0): game-start (the scripts' GameLuaStart has started) or first-screen (the game's first screen is up and the loading page gone). Exit 1 when the start-up stops or the event does not come within --timeout." };
        readonly Option<double?> timeout = new("--timeout") { HelpName = "SECONDS", Description = $"Longest wait for the --until event (default {DEFAULT_TIMEOUT_SECONDS:0}).", CustomParser = Seconds };
        /// <summary>
        /// Takes precedence when --until is given too: the goal is then the game start, and
        /// --frames no longer counts from the event.
        /// </summary>
        readonly Option<bool> exitOnGameStart = new("--exit-on-game-start") { Description = "Stop once the scripts' GameLuaStart has started (exit 1 if the start-up stops); --frames stays a limit on the whole run." };
        readonly Option<string?> dataDir = new("--data-dir") { HelpName = "PATH", Description = "Persistent data folder (local cache, preferences, logs)." };
        /// <summary>
        /// DesktopRestart.ArgumentsFor removes this option by its literal spelling, so a new name
        /// or an alias has to be handled there too, or a restart would clear the cache again.
        /// </summary>
        readonly Option<bool> clearCache = new("--clear-cache") { Description = "Delete the local resource cache first, as a fresh install (preferences stay)." };
        readonly Option<string?> content = new("--content") { HelpName = "PATH", Description = "The content tool's output: PATH/StreamingAssets and PATH/server (default: \"content\" next to the binary, else out/content of the repository)." };
        readonly Option<string?> streaming = new("--streaming") { HelpName = "PATH", Description = "The streamed assets folder, when not PATH/StreamingAssets of --content." };
        readonly Option<string?> serverTree = new("--server-tree") { HelpName = "PATH", Description = "The tree the embedded update server serves, when not PATH/server of --content." };
        readonly Option<string?> settings = new("--settings") { HelpName = "FILE", Description = "Client settings (JSON): real server URLs, keys, ids; with \"cdn_path\" no embedded update server is started." };
        readonly Option<bool> editor = new("--editor") { Description = "Development road: scripts from the sources (--source), run again when saved (F5: all of them); bundles from the streamed assets, which must have been built from those sources (changed templates and art are reported); no update." };
        readonly Option<string?> release = new("--release") { HelpName = "N", Description = "With --editor: play the scripts as release N of content.json has them, its overlays and the earlier ones laid over the sources' (templates and art stay the package's, and the run says which ones the releases change)." };
        readonly Option<string?> source = new("--source") { HelpName = "PATH", Description = "The game's sources for --editor (default: demo/ of the repository)." };
        readonly Option<string?> screenshot = new("--screenshot") { HelpName = "PATH", Description = "Save a screenshot of the last frame as PNG on exit (window only)." };
        readonly Option<string?> login = new("--login") { HelpName = "ACCOUNT", Description = "Log in as ACCOUNT at once: the development login answers without showing its dialog (for unattended runs)." };
        readonly Option<bool> traceStart = new("--trace-start") { Description = "Print each step of the start, from the process start to the scripts' GameLuaStart.Start, with its time (\"start: 412.3 ms +15.2 ms  step\") on standard output." };
        readonly Option<LogLevel?> logLevel = new("--log-level") { HelpName = "LEVEL", Description = $"The console's level: DEBUG, WARN, INFO, ERROR or CLOSE (default {DEFAULT_CONSOLE_LEVEL}; the levels are explained above). The log file in the data folder keeps every line.", CustomParser = Level };

        public Symbols()
        {
            // Makes a misspelt event a parse error; otherwise it would fall to the null arm in
            // Read and the run would have no goal.
            until.AcceptOnlyFromAmong(GOAL_GAME_START, GOAL_FIRST_SCREEN);
            // An option is recognised only when listed here, so a new one needs its field, a place
            // in this list and a line in Read.
            Root = new RootCommand(DESCRIPTION)
            {
                headless, frames, until, timeout, exitOnGameStart, dataDir, clearCache, content, streaming, serverTree,
                settings, editor, release, source, screenshot, login, traceStart, logLevel,
            };
        }

        public RootCommand Root { get; }

        /// <summary>
        /// Options not given yield false or null, and only the timeout and log level are filled in:
        /// an empty command line gives 120 seconds and WARN.
        /// </summary>
        public DesktopOptions Read(ParseResult r) => new()
        {
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            Until = r.GetValue(until) switch
            {
                GOAL_GAME_START => RunGoal.GameStart,
                GOAL_FIRST_SCREEN => RunGoal.FirstScreen,
                _ => null,
            },
            Timeout = TimeSpan.FromSeconds(r.GetValue(timeout) ?? DEFAULT_TIMEOUT_SECONDS),
            ExitOnGameStart = r.GetValue(exitOnGameStart),
            DataDir = r.GetValue(dataDir),
            ClearCache = r.GetValue(clearCache),
            ContentDir = r.GetValue(content),
            StreamingDir = r.GetValue(streaming),
            ServerTree = r.GetValue(serverTree),
            SettingsFile = r.GetValue(settings),
            Editor = r.GetValue(editor),
            Release = r.GetValue(release),
            SourceDir = r.GetValue(source),
            Screenshot = r.GetValue(screenshot),
            Login = r.GetValue(login),
            TraceStart = r.GetValue(traceStart),
            LogLevel = r.GetValue(logLevel) ?? DEFAULT_CONSOLE_LEVEL,
            Help = r.Action is HelpAction,
        };

        static long? WholeNumber(ArgumentResult r)
        {
            // Relies on the option taking exactly one word; Single throws for none or several.
            string text = r.Tokens.Single().Value;
            // NumberStyles.None admits digits only: "0" and "300" pass, while "-1", "+5", "1,000"
            // and numbers too large for a long are refused.
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            {
                r.AddError($"--frames needs a whole number of at least 0, not \"{text}\"");
                return null;
            }
            return n;
        }

        static double? Seconds(ArgumentResult r)
        {
            string text = r.Tokens.Single().Value;
            // The point is the decimal sign in every locale, and signs and exponents are refused:
            // "2.5" passes, "-1" and "1e3" do not. NaN parses and is not <= 0, so it needs the
            // IsFinite test. The upper bound, half of TimeSpan's range, keeps TimeSpan.FromSeconds
            // in Read from overflowing.
            if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || s <= 0 || !double.IsFinite(s) || s > TimeSpan.MaxValue.TotalSeconds / 2)
            {
                r.AddError($"--timeout needs a number of seconds above 0, not \"{text}\"");
                return null;
            }
            return s;
        }

        static LogLevel? Level(ArgumentResult r)
        {
            string text = r.Tokens.Single().Value;
            // TryParse ignores case, so "warn" works, but it also turns any number that fits into
            // a LogLevel. IsDefined then refuses those without a name, such as "99".
            if (!Enum.TryParse(text, ignoreCase: true, out LogLevel parsed) || !Enum.IsDefined(parsed))
            {
                r.AddError($"unknown log level \"{text}\": DEBUG, WARN, INFO, ERROR or CLOSE");
                return null;
            }
            return parsed;
        }
    }
}
