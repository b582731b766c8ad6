using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using QuillMoor.Lua.Binding;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// Module loading. require asks package.preload, then this searcher: first the loader hook, then the
// templates of package.path, but only those that resolve inside a folder added with AddScriptRoot.
// Scripts may change package.path; that can never make require read outside the allowed folders.
public sealed unsafe partial class LuaState
{
    readonly List<string> scriptRoots = new();

    /// <summary>
    /// Module name (as given to require) to chunk bytes, or null to fall back to package.path. An
    /// exception from the hook becomes the error of that require.
    /// </summary>
    public Func<string, byte[]?>? LoaderHook { get; set; }

    /// <summary>Allows package.path templates inside <paramref name="folder"/> (and below it).</summary>
    public void AddScriptRoot(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Enter();
        string full = Path.GetFullPath(folder);
        if (!full.EndsWith(Path.DirectorySeparatorChar))
        {
            full += Path.DirectorySeparatorChar;
        }
        if (!scriptRoots.Contains(full))
        {
            scriptRoots.Add(full);
        }
    }

    public IReadOnlyList<string> ScriptRoots => scriptRoots;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeSearcher(IntPtr l)
    {
        string name = "?";
        try
        {
            name = ToStringValue(l, 1) ?? "";
            return FromPtr(l).Search(l, name);
        }
        catch (Exception e)
        {
            // A load error already says which module it is; only other failures get the module's name here.
            string message = e is LuaException ? e.Message : $"error loading module '{name}': {e.Message}";
            return FromPtr(l).Raise(l, message, positioned: false);
        }
    }

    int Search(IntPtr l, string name)
    {
        byte[]? chunk = LoaderHook?.Invoke(name);
        string origin = name;
        var tried = new StringBuilder();
        if (chunk == null)
        {
            tried.Append("\n\tno module '").Append(name).Append("' from the loader hook");
            foreach (string candidate in PackagePathCandidates(l, name))
            {
                if (!IsInsideScriptRoot(candidate))
                {
                    continue;
                }
                if (File.Exists(candidate))
                {
                    chunk = File.ReadAllBytes(candidate);
                    origin = candidate;
                    break;
                }
                tried.Append("\n\tno file '").Append(candidate).Append('\'');
            }
        }
        if (chunk == null)
        {
            lua_settop(l, 0);
            PushString(l, tried.ToString());
            return 1;
        }
        lua_settop(l, 0);
        try
        {
            LoadChunk(l, chunk, "@" + origin);
        }
        catch (LuaException e)
        {
            throw new LuaException($"error loading module '{name}' from '{origin}':\n\t{e.Message}");
        }
        PushString(l, origin);
        return 2;
    }

    IEnumerable<string> PackagePathCandidates(IntPtr l, string name)
    {
        if (scriptRoots.Count == 0)
        {
            return Array.Empty<string>();
        }
        // package.path, read raw from the package table that require itself uses (registry._LOADED.package).
        PushString(l, "_LOADED");
        lua_rawget(l, LUA_REGISTRYINDEX);
        PushString(l, "package");
        lua_rawget(l, -2);
        string? path = null;
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            PushString(l, "path");
            lua_rawget(l, -2);
            path = lua_type(l, -1) == LUA_TSTRING ? ToStringValue(l, -1) : null;
            lua_pop(l, 1);
        }
        lua_pop(l, 2);
        if (string.IsNullOrEmpty(path))
        {
            return Array.Empty<string>();
        }
        string file = name.Replace('.', '/');
        return path.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Replace("?", file));
    }

    bool IsInsideScriptRoot(string candidate)
    {
        string full;
        try
        {
            full = Path.GetFullPath(candidate);
        }
        catch (Exception)
        {
            return false;
        }
        foreach (string root in scriptRoots)
        {
            if (full.StartsWith(root, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
