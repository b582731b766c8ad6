using System.Globalization;
using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Net;

// The protocol descriptions and the handler names, shared with the receive thread under one lock.
public sealed partial class SmartSocket
{
    readonly object mapsLock = new();
    readonly Dictionary<int, List<Field>> sendMatedata = new();
    readonly Dictionary<int, List<string>> handlers = new();
    readonly Dictionary<int, List<Field>> recvMatedata = new();

    /// <summary>
    /// Loads the receive descriptions from <paramref name="recv"/> and the send ones from <paramref name="send"/>
    /// (command number → list of field descriptions); a command's new list replaces the one it had. A failure is
    /// logged and stops the load there; what was loaded before it stays, and the failing command keeps its old list.
    /// </summary>
    [LuaExport("LoadProtocalMatedata")]
    public void LoadProtocalMatedata(LuaTable recv, LuaTable send)
    {
        try
        {
            LoadDescriptions(recv, send);
        }
        catch (Exception e) when (e is InvalidDataException or LuaException or ArgumentException)
        {
            Log.Error("载入协议配置数据时发生异常: " + e.Message);
        }
    }

    /// <summary>As <see cref="LoadProtocalMatedata"/>, but a failure is thrown (<see cref="InvalidDataException"/>, <see cref="LuaException"/>) for tools to report.</summary>
    public void LoadDescriptions(LuaTable recv, LuaTable send)
    {
        Load(recv, recvMatedata);
        Load(send, sendMatedata);
    }

    void Load(LuaTable table, Dictionary<int, List<Field>> into)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (KeyValuePair<object, object?> entry in table.Pairs())
        {
            using (entry.Value as IDisposable)
            {
                if (entry.Key is not double number || entry.Value is not LuaTable descriptions)
                {
                    throw new InvalidDataException($"protocol entry [{entry.Key}] is not a command number with a list of fields");
                }
                // Parsed aside and swapped in whole: the receive thread never sees a half-filled list.
                var fields = new List<Field>();
                ProtocolCodec.ParseMateField(fields, descriptions);
                lock (mapsLock)
                {
                    into[KeyOf(number)] = fields;
                }
            }
            (entry.Key as IDisposable)?.Dispose();
        }
    }

    /// <summary>Receive descriptions by command (a copy; the socket's own map stays behind its lock).</summary>
    public IReadOnlyDictionary<int, List<Field>> RecvMatedata
    {
        get
        {
            lock (mapsLock)
            {
                return new Dictionary<int, List<Field>>(recvMatedata);
            }
        }
    }

    /// <summary>The receive description of a command, or null.</summary>
    public List<Field>? RecvFields(int cmd)
    {
        lock (mapsLock)
        {
            return recvMatedata.GetValueOrDefault(cmd);
        }
    }

    /// <summary>The send description of a command, or null.</summary>
    public List<Field>? SendFields(int cmd)
    {
        lock (mapsLock)
        {
            return sendMatedata.GetValueOrDefault(cmd);
        }
    }

    /// <summary>Registers a handler name for a command (duplicates allowed); frames of commands without one are dropped.</summary>
    [LuaExport("AddHandler")]
    public void AddHandler(double command, string name)
    {
        lock (mapsLock)
        {
            int key = KeyOf(command);
            if (!handlers.TryGetValue(key, out List<string>? names))
            {
                handlers[key] = names = new List<string>();
            }
            names.Add(name ?? "");
        }
    }

    /// <summary>Removes the first equal name of the command's handlers.</summary>
    [LuaExport("RemoveHandler")]
    public void RemoveHandler(double command, string name)
    {
        lock (mapsLock)
        {
            if (handlers.TryGetValue(KeyOf(command), out List<string>? names))
            {
                names.Remove(name ?? "");
            }
        }
    }

}
