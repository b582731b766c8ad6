/*
 * Stands in for the game host in the Lua tests: a context whose settings a test fills in
 * beforehand, and an in-memory script source that it can hand over through LuaAssetLoader. Both
 * record what they are asked for, so a test can check the requests as well as the results. The
 * collection definition keeps test classes that share process-wide state from overlapping.
 */
using System.Text;
using QuillMoor.Client.Lua;
using QuillMoor.Engine;

namespace QuillMoor.Lua.Tests.Client;

internal sealed class FakeHostContext : ILuaHostContext
{
    /// <summary>
    /// Only named here, not created, so cleanup has to check that it exists; the GUID gives each
    /// context its own folder.
    /// </summary>
    public string LocalResPath { get; set; } = Path.Combine(Path.GetTempPath(), "qm-lua-tests-" + Guid.NewGuid().ToString("N"));

    public bool Editor { get; set; }

    public string CurrentFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Fixtures", "editor", "client");

    public ILuaScriptSource? LuaAssetLoader { get; set; }

    public List<string> VersionList { get; } = new();

    public string? VersionListFile { get; private set; }

    public List<string> Prompts { get; } = new();

    public IReadOnlyList<string> ReadVersionListPaths(string versionListFile)
    {
        VersionListFile = versionListFile;
        return VersionList;
    }

    public void ShowRepairPrompt(string message) => Prompts.Add(message);
}

/// <summary>Script files by file name, as the script bundles hold them; records what was asked.</summary>
internal sealed class FakeScriptSource : ILuaScriptSource
{
    readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    public List<(string Module, string File)> Asked { get; } = new();

    public FakeScriptSource Add(string fileName, string source)
    {
        files[fileName] = source;
        return this;
    }

    public byte[]? GetAsset(string moduleName, string fileName)
    {
        Asked.Add((moduleName, fileName));
        // The module name is recorded but plays no part in the lookup, and an unknown file name
        // gives null.
        return files.TryGetValue(fileName, out string? s) ? Encoding.UTF8.GetBytes(s) : null;
    }
}

/// <summary>Tests that use the process-wide Lua service or the log facade run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class LuaServiceCollection
{
    public const string NAME = "lua-service";
}
