using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

/// <summary>
/// A protocol data module as the scripts ship it: a Lua file that returns, or sets as a global, a table whose
/// "recv" and "send" tables map command numbers to field descriptions. Tools and the development game server
/// read the demo's own file through this, so no second description of the messages exists.
/// </summary>
public static class ProtocolDataFile
{
    /// <summary>Where the module is in a game's sources.</summary>
    public const string SOURCE_PATH = "data/lua/data_protocol.lua";

    /// <summary>Where the content build puts a plain copy, relative to its output folder (beside "server").</summary>
    public const string BUILT_PATH = "protocol/data_protocol.lua";

    /// <summary>The built copy beside an update server's tree (the tree is the build output's "server" folder).</summary>
    public static string BesideServerTree(string serverTree) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(serverTree).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", BUILT_PATH);

    /// <summary>
    /// Runs the module in <paramref name="state"/> and loads its descriptions into <paramref name="socket"/>;
    /// throws <see cref="InvalidDataException"/> naming what is wrong (the file cannot be run, has no such table,
    /// or a description is bad).
    /// </summary>
    public static void LoadInto(SmartSocket socket, LuaState state, string path)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(state);
        byte[] source;
        try
        {
            source = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} cannot be read: {e.Message}", e);
        }
        object? returned;
        try
        {
            returned = state.DoChunk(source, Path.GetFileName(path));
        }
        catch (LuaException e)
        {
            throw new InvalidDataException($"{path} does not run: {e.Message}", e);
        }
        LuaTable? module = returned is LuaTable r && HasBoth(r) ? r : FindSetTable(state);
        if (!ReferenceEquals(module, returned))
        {
            (returned as IDisposable)?.Dispose();
        }
        if (module == null)
        {
            throw new InvalidDataException($"{path} neither returns nor sets a table with \"recv\" and \"send\" tables");
        }
        using (module)
        using (var recv = (LuaTable)module["recv"]!)
        using (var send = (LuaTable)module["send"]!)
        {
            socket.LoadDescriptions(recv, send);
        }
    }

    static bool HasBoth(LuaTable table)
    {
        object? recv = table["recv"];
        object? send = table["send"];
        bool both = recv is LuaTable && send is LuaTable;
        (recv as IDisposable)?.Dispose();
        (send as IDisposable)?.Dispose();
        return both;
    }

    /// <summary>A global table the module set that has both "recv" and "send".</summary>
    static LuaTable? FindSetTable(LuaState state)
    {
        using LuaTable globals = state.GetTable("_G")!;
        LuaTable? found = null;
        foreach (KeyValuePair<object, object?> pair in globals.Pairs())
        {
            if (found == null && pair.Value is LuaTable t && HasBoth(t))
            {
                found = t;
                continue;
            }
            (pair.Value as IDisposable)?.Dispose();
        }
        return found;
    }
}
