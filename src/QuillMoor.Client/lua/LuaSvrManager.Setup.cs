using System.Text.RegularExpressions;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

// The start-up scripts. Module names come from the version list (a server file) and from file names,
// so they are passed to require as values, never spliced into Lua source.
public sealed partial class LuaSvrManager
{
    /// <summary>
    /// Runs the start-up scripts once the resources record has loaded and the "Main" scene is entered.
    /// Answers false when the walk stopped (a damaged installation or a failing script); the reason is
    /// logged or shown as the repair prompt.
    /// </summary>
    public bool SetupFiles()
    {
        SetupError = null;
        ILuaHostContext context = RequireContext();
        LuaState state = RequireState();
        if (context.Editor)
        {
            if (!RequireLogged(state, SETUP_MODULE) || !SetupMarked(state, context))
            {
                return false;
            }
            string current = context.CurrentFolder.Replace('\\', '/');
            // Both folders are walked even when the first walk stops at a failing script.
            bool scripts = SetupFilesOnEditor(current + "/../lua/");
            bool data = SetupFilesOnEditor(current + "/../data/lua/");
            return scripts && data;
        }

        string module = SETUP_MODULE;
        try
        {
            IReadOnlyList<string> versionList = context.ReadVersionListPaths(context.LocalResPath + "/_version.json");
            Require(state, SETUP_MODULE);
            if (!SetupMarked(state, context))
            {
                return false;
            }
            foreach (string path in versionList)
            {
                // The hotswap script is listed so that it is fetched and checked like any file, but it
                // is handed to the scripts as text (ctx.hotswapLuaTxt): there is no such module to require.
                if (!path.EndsWith(".lua", StringComparison.Ordinal) || path == context.HotswapFile)
                {
                    continue;
                }
                module = path[..^".lua".Length];
                if (module.StartsWith("base", StringComparison.Ordinal))
                {
                    // Modules beginning with "base" are left to the scripts.
                    continue;
                }
                Require(state, module);
            }
            return true;
        }
        catch (Exception e)
        {
            LogRequireFailure(module, e);
            return false;
        }
    }

    /// <summary>Requires every script below <paramref name="folder"/> (a source tree of plain files), skipping modules that begin with "base".</summary>
    public bool SetupFilesOnEditor(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        LuaState state = RequireState();
        folder = folder.Replace('\\', '/');
        if (!Directory.Exists(folder))
        {
            Log.Warn($"script folder {folder} does not exist");
            return true;
        }
        // The data folder's modules are required as "data/" + name, which is how the loader hook finds
        // them there. SetupFiles passes that folder as ".../data/lua/", so that ending counts as well as
        // ".../data/": with the latter alone a data file would be required by its bare name, and one whose
        // name does not begin with "data" would be looked for in the script folder and not found.
        bool isDataFolder = folder.EndsWith("data/", StringComparison.Ordinal) || folder.EndsWith("data/lua/", StringComparison.Ordinal);
        string[] files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string path = file.Replace('\\', '/');
            if (!path.EndsWith("lua", StringComparison.Ordinal))
            {
                continue;
            }
            string name = path.StartsWith(folder, StringComparison.Ordinal) ? path[folder.Length..] : path;
            name = name.TrimStart('/');
            if (name.EndsWith(".lua", StringComparison.Ordinal))
            {
                name = name[..^".lua".Length];
            }
            if (name.StartsWith("base", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                Require(state, isDataFolder ? "data/" + name : name);
            }
            catch (Exception e)
            {
                string? source = e.Source;
                string at = string.IsNullOrEmpty(source) ? "[no source]" : source[..Math.Max(0, source.Length - 2)];
                SetupError = ScriptErrorText(e.Message);
                Log.Error($"{SetupError}\nLua (at {at})");
                return false;
            }
        }
        return true;
    }

    static void Require(LuaState state, string module)
    {
        LuaFunction require = state.GetFunction("require") ?? throw new LuaException("require is missing");
        using (require)
        {
            require.Call(module);
        }
    }

    bool RequireLogged(LuaState state, string module)
    {
        try
        {
            Require(state, module);
            return true;
        }
        catch (Exception e)
        {
            LogRequireFailure(module, e);
            return false;
        }
    }

    static bool SetupMarked(LuaState state, ILuaHostContext context)
    {
        if (state.GetGlobal("_SETUPFILE_IS_OK_") != null || state.GetGlobal("_require") != null)
        {
            return true;
        }
        Log.Warn("core/setupfiles did not mark itself done; asking for a repair");
        context.ShowRepairPrompt(REPAIR_PROMPT);
        return false;
    }

    /// <summary>
    /// Where the last <see cref="SetupFiles"/> stopped, as the script author needs it: the failing script's own
    /// "file:line: message" (not the module that required it), or null when it did not stop at a script error.
    /// </summary>
    public string? SetupError { get; private set; }

    /// <summary>
    /// Logs a failed require once: under the script where the error is (the innermost "file:line:" of the message,
    /// else the module required), with the message stripped of the loader's wrapping and the Lua stack trace.
    /// </summary>
    void LogRequireFailure(string module, Exception e)
    {
        string message = ScriptErrorText(e.Message);
        Match at = ScriptLineRegex().Match(message);
        string where = at.Success ? at.Groups[1].Value : module;
        string trace = e is LuaException le ? le.LuaStackTrace.Trim() : "";
        SetupError = message;
        Log.Error($"{where}读取失败 {message}\nLua (at {trace})");
    }

    /// <summary>The innermost error of a message that loaders wrapped ("error loading module 'x' from 'y':\n\t" …).</summary>
    internal static string ScriptErrorText(string message)
    {
        string text = message.Trim();
        while (true)
        {
            Match wrapped = LoaderWrapRegex().Match(text);
            if (!wrapped.Success)
            {
                return text;
            }
            text = text[wrapped.Length..].Trim();
        }
    }

    /// <summary>"error loading module 'name'" with an optional "from 'origin'", then ":".</summary>
    [GeneratedRegex(@"^error loading module '[^']*'(?: from '[^']*')?:\s*")]
    private static partial Regex LoaderWrapRegex();

    /// <summary>A script location at the start of a message: "chunk:line:".</summary>
    [GeneratedRegex(@"^([^\s:]+):(\d+):")]
    private static partial Regex ScriptLineRegex();
}
