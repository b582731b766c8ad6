using System.Text;
using System.Text.RegularExpressions;
using QuillMoor.Client.Lua;
using QuillMoor.Client.Update;
using QuillMoor.Content.Sources;
using QuillMoor.Lua;

namespace QuillMoor.Content.Build;

/// <summary>
/// The game's Lua modules, checked and sorted into the three script bundles the way the client looks
/// them up: a module whose name begins with "data" is served from the data bundle, one beginning with
/// "core/" from the core bundle, every other from the code bundle; inside a bundle a module is the text
/// object named by the last word of its name ("game/game_lua_start" → "game_lua_start").
/// </summary>
/// <remarks>
/// Sources: "lua/{module}.lua" and "data/lua/{name}.lua" (module "data/{name}"), the same layout the
/// client's editor runs read. Every module is compiled (not run) in a real Lua state, so a syntax error
/// stops the build with its file and line. Two modules that would share a text object are refused, since
/// the client could only ever find one of them.
/// </remarks>
public sealed partial class ScriptSet
{
    public const string CORE_BUNDLE = LuaAssetLoader.CORE_BUNDLE;
    public const string CODE_BUNDLE = LuaAssetLoader.CODE_BUNDLE;
    public const string DATA_BUNDLE = LuaAssetLoader.DATA_BUNDLE;

    public static IReadOnlyList<string> Bundles { get; } = [CORE_BUNDLE, CODE_BUNDLE, DATA_BUNDLE];

    public List<ScriptModule> modules = new();

    public static bool IsScriptSource(string relative) =>
        relative.EndsWith(".lua", StringComparison.Ordinal) &&
        (relative.StartsWith("lua/", StringComparison.Ordinal) || relative.StartsWith("data/lua/", StringComparison.Ordinal));

    public static ScriptSet Collect(SourceTree tree)
    {
        var set = new ScriptSet();
        var taken = new Dictionary<(string Bundle, string Object), ScriptModule>();
        using var lua = new LuaState();
        foreach (string relative in tree.Files.Keys)
        {
            if (!IsScriptSource(relative))
            {
                continue;
            }
            string file = tree.Describe(relative);
            string module = relative.StartsWith("data/lua/", StringComparison.Ordinal)
                ? "data/" + relative["data/lua/".Length..^".lua".Length]
                : relative["lua/".Length..^".lua".Length];
            string objectName = LuaSvrManager.GetFileName(module);
            if (objectName.Length == 0)
            {
                throw new ContentError(file, null, $"module \"{module}\" does not end in a name of letters, digits or \"_\", so the client cannot find it");
            }
            var m = new ScriptModule
            {
                moduleName = module,
                objectName = objectName,
                bundle = BundleOf(module),
                sourceFile = file,
                bytes = Text(file, tree.Read(relative)),
            };
            if (taken.TryGetValue((m.bundle, m.objectName), out ScriptModule? other))
            {
                throw new ContentError(file, null,
                    $"module \"{module}\" and module \"{other.moduleName}\" ({other.sourceFile}) both end in \"{m.objectName}\"; the client finds modules of one bundle by that last name, so rename one");
            }
            taken.Add((m.bundle, m.objectName), m);
            Compile(lua, m);
            set.modules.Add(m);
        }
        if (!set.modules.Any(m => m.moduleName == "core/setupfiles"))
        {
            throw new ContentError(Path.Combine(tree.Root, "lua/core/setupfiles.lua"), null, "missing: the client requires core/setupfiles first and counts itself damaged without it");
        }
        return set;
    }

    /// <summary>
    /// The hotswap script of the sources ("hotswap.lua" at their root), checked like a module: shipped as a
    /// loose file of the version list under the client's default name, or null when the sources have none.
    /// </summary>
    public static byte[]? Hotswap(SourceTree tree)
    {
        if (!tree.Files.ContainsKey(HotswapStep.DEFAULT_FILE))
        {
            return null;
        }
        string file = tree.Describe(HotswapStep.DEFAULT_FILE);
        var m = new ScriptModule { moduleName = "hotswap", objectName = "hotswap", sourceFile = file, bytes = Text(file, tree.Read(HotswapStep.DEFAULT_FILE)) };
        using var lua = new LuaState();
        Compile(lua, m);
        return m.bytes;
    }

    /// <summary>The bundle the client reads a module from (the routing of <see cref="LuaAssetLoader.GetAsset"/>).</summary>
    public static string BundleOf(string module) =>
        module.StartsWith("data", StringComparison.Ordinal) ? DATA_BUNDLE
        : module.StartsWith("core/", StringComparison.Ordinal) ? CORE_BUNDLE
        : CODE_BUNDLE;

    /// <summary>Source bytes as shipped: valid UTF-8 without a byte-order mark (Lua would read the mark as code).</summary>
    static byte[] Text(string file, byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            throw new ContentError(file, null, "is not UTF-8 text");
        }
        return span.ToArray();
    }

    /// <summary>
    /// The chunk name modules are compiled under. Lua shortens longer names in its messages (to about 60
    /// characters), so a source path as the name could no longer be matched to take the line out.
    /// </summary>
    const string CHUNK_NAME = "module";

    static void Compile(LuaState lua, ScriptModule m)
    {
        try
        {
            using LuaFunction chunk = lua.Load(Encoding.UTF8.GetString(m.bytes), CHUNK_NAME);
        }
        catch (LuaException e)
        {
            // Messages read "name:LINE: text"; the name is ours, so take the line and the text after it.
            Match where = LoadErrorRegex().Match(e.Message);
            if (where.Success && where.Groups[1].Value == CHUNK_NAME)
            {
                throw new ContentError(m.sourceFile, "line " + where.Groups[2].Value, "does not compile: " + where.Groups[3].Value, e);
            }
            throw new ContentError(m.sourceFile, null, "does not compile: " + e.Message, e);
        }
    }

    [GeneratedRegex(@"^(.*):(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LoadErrorRegex();
}
