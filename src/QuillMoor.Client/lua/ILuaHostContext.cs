namespace QuillMoor.Client.Lua;

/// <summary>
/// What the Lua host needs from the game context. The context implements it; tests give a small fake.
/// Keeping it this narrow lets the Lua service start before the rest of the context exists.
/// </summary>
public interface ILuaHostContext
{
    /// <summary>Root of the local resource cache (the context's localResPath).</summary>
    string LocalResPath { get; }

    /// <summary>Development road: scripts are read as plain files from the source tree.</summary>
    bool Editor { get; }

    /// <summary>The folder that editor runs resolve "../lua/" and "../data/lua/" against (the process's working folder).</summary>
    string CurrentFolder { get; }

    /// <summary>Where scripts come from outside editor runs (the script bundle loader), or null while it is not ready.</summary>
    ILuaScriptSource? LuaAssetLoader { get; }

    /// <summary>The paths of the entries of a version list file ("_version.json"), in file order; throws when it cannot be read.</summary>
    IReadOnlyList<string> ReadVersionListPaths(string versionListFile) =>
        Update.VersionList.ReadFile(versionListFile).Entries.Select(e => e.path).ToList();

    /// <summary>
    /// The version list's path of the hotswap script: a text handed to the scripts, not a module of the
    /// script bundles, so the start-up walk does not require it.
    /// </summary>
    string HotswapFile => Update.HotswapStep.DEFAULT_FILE;

    /// <summary>Shows the loading page's repair prompt with this text.</summary>
    void ShowRepairPrompt(string message);
}

/// <summary>Script source and data files by module name, out of the deciphered script bundles.</summary>
public interface ILuaScriptSource
{
    /// <summary>The bytes of <paramref name="fileName"/> for module <paramref name="moduleName"/>, or null.</summary>
    byte[]? GetAsset(string moduleName, string fileName);
}
