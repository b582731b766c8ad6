using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

// Scripts run again while the client runs (editor runs): a module is dropped from package.loaded and
// required anew, so the current text of its file runs in the living state. Names are passed to require as
// values, never spliced into Lua source.
public sealed partial class LuaSvrManager
{
    /// <summary>
    /// Runs each module again, in order; a module that fails is logged and the others still run. Answers the
    /// first failure as the script author needs it ("file:line: message"), or null when all ran.
    /// </summary>
    public string? ReloadModules(IReadOnlyList<string> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        LuaState state = RequireState();
        string? first = null;
        foreach (string module in modules)
        {
            try
            {
                using (LuaTable? loaded = state.GetTable("package.loaded"))
                {
                    loaded?.Set(module, null);
                }
                Require(state, module);
            }
            catch (LuaException e)
            {
                string message = ScriptErrorText(e.Message);
                Log.Error("script reload: " + message);
                first ??= message;
            }
        }
        return first;
    }

    /// <summary>
    /// The module name of a script file of an editor folder, as the set-up walk requires it: the path below
    /// the folder without ".lua", with "data/" in front for the data folder ("…/data/lua/"); null for a file
    /// that is not a script or a module beginning with "base" (left to the scripts).
    /// </summary>
    public static string? EditorModuleName(string folder, string file)
    {
        folder = folder.Replace('\\', '/');
        string path = file.Replace('\\', '/');
        if (!path.EndsWith(".lua", StringComparison.Ordinal) || !path.StartsWith(folder, StringComparison.Ordinal))
        {
            return null;
        }
        string name = path[folder.Length..^".lua".Length].TrimStart('/');
        if (name.Length == 0 || name.StartsWith("base", StringComparison.Ordinal))
        {
            return null;
        }
        bool isDataFolder = folder.EndsWith("data/", StringComparison.Ordinal) || folder.EndsWith("data/lua/", StringComparison.Ordinal);
        return isDataFolder ? "data/" + name : name;
    }
}
