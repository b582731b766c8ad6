using QuillMoor.Engine;

namespace QuillMoor.DevServer;

// The desktop voice layer's rooms and voice files. A room is a name; its members are the logged-in
// connections that entered it, each in at most one. Voice files are kept in memory, a few and small, the
// oldest dropped first. Rooms are read and changed under worldLock, like the maps; files under filesLock.
public sealed partial class GameServer
{
    public const int VOICE_ENTER = 4001;
    public const int VOICE_EXIT = 4002;
    public const int VOICE_MEMBERS = 4003;
    public const int VOICE_PUT = 4004;
    public const int VOICE_GET = 4005;

    public const int VOICE_JOINED = 1;
    public const int VOICE_LEFT = 2;

    public const int VOICE_OK = 0;
    public const int VOICE_REFUSED = 1;

    /// <summary>Longest room name and file id, in characters.</summary>
    public const int MAX_VOICE_NAME = 64;

    /// <summary>Largest voice file: a minute of 16-bit mono at 16 kHz with its header, and some room.</summary>
    public const int MAX_VOICE_FILE = 2 * 1024 * 1024;

    /// <summary>Voice files kept; a new one beyond that drops the oldest.</summary>
    public const int MAX_VOICE_FILES = 32;

    /// <summary>Bytes of a voice file in one frame the server sends.</summary>
    public const int VOICE_PART = 32 * 1024;

    readonly object filesLock = new();
    readonly Dictionary<string, byte[]> voiceFiles = new(StringComparer.Ordinal);
    readonly Queue<string> voiceFileOrder = new();

    internal void HandleVoice(GameSession session, int cmd, Dictionary<string, object?> message)
    {
        switch (cmd)
        {
            case VOICE_ENTER:
                EnterVoiceRoom(session, (string)message["room"]!);
                break;
            case VOICE_EXIT:
                string? left = LeaveVoiceRoom(session);
                session.Post(Frame(VOICE_EXIT, new Dictionary<string, object?> { ["room"] = left ?? "" }));
                break;
            case VOICE_PUT:
                PutVoicePart(session, (string)message["file_id"]!, (long)message["total"]!, (long)message["offset"]!, (byte[])message["data"]!);
                break;
            case VOICE_GET:
                GetVoiceFile(session, (string)message["file_id"]!);
                break;
        }
    }

    void EnterVoiceRoom(GameSession session, string room)
    {
        if (!IsVoiceName(room))
        {
            session.Post(Frame(VOICE_ENTER, new Dictionary<string, object?> { ["result"] = (long)VOICE_REFUSED, ["room"] = room, ["text"] = "bad room name" }));
            return;
        }
        LeaveVoiceRoom(session);
        List<GameSession> others;
        lock (worldLock)
        {
            session.VoiceRoom = room;
            others = VoiceMembers(room, except: session);
        }
        session.Post(Frame(VOICE_ENTER, new Dictionary<string, object?> { ["result"] = (long)VOICE_OK, ["room"] = room, ["text"] = "" }));
        session.Post(MembersFrame(room, VOICE_JOINED, [session, .. others]));
        byte[] joined = MembersFrame(room, VOICE_JOINED, [session]);
        others.ForEach(s => s.Post(joined));
        Log.Info($"game server: {session.Name} entered voice room {room} ({others.Count + 1} in it)");
    }

    /// <summary>Takes the connection out of its voice room and tells the others there; the room it was in, or null.</summary>
    internal string? LeaveVoiceRoom(GameSession session)
    {
        string? room;
        List<GameSession> others;
        lock (worldLock)
        {
            room = session.VoiceRoom;
            if (room == null)
            {
                return null;
            }
            session.VoiceRoom = null;
            others = VoiceMembers(room, except: session);
        }
        byte[] left = MembersFrame(room, VOICE_LEFT, [session]);
        others.ForEach(s => s.Post(left));
        return room;
    }

    List<GameSession> VoiceMembers(string room, GameSession except)
    {
        var members = new List<GameSession>();
        foreach (GameSession s in sessions.Keys)
        {
            if (s != except && s.VoiceRoom == room)
            {
                members.Add(s);
            }
        }
        return members;
    }

    byte[] MembersFrame(string room, int voiceEvent, IEnumerable<GameSession> members) => Frame(VOICE_MEMBERS, new Dictionary<string, object?>
    {
        ["room"] = room,
        ["event"] = (long)voiceEvent,
        ["members"] = members.Select(m => (IReadOnlyDictionary<string, object?>)new Dictionary<string, object?> { ["id"] = m.Name }).ToList(),
    });

    /// <summary>
    /// One chunk of a voice file. Chunks come in order, each starting where the last ended, with the same total;
    /// the file is kept once the last chunk came. A chunk out of order, too large or for a bad id refuses the file.
    /// </summary>
    void PutVoicePart(GameSession session, string fileId, long total, long offset, byte[] data)
    {
        bool ok = IsVoiceName(fileId) && total is > 0 and <= MAX_VOICE_FILE && offset + data.Length <= total
            && session.Upload(fileId, (int)total, (int)offset, data);
        if (!ok)
        {
            session.DropUpload();
            Log.Info($"game server: voice file \"{fileId}\" from {session} refused (chunk at {offset} of {total}, {data.Length} bytes)");
            session.Post(Frame(VOICE_PUT, new Dictionary<string, object?> { ["file_id"] = fileId, ["result"] = (long)VOICE_REFUSED }));
            return;
        }
        if (offset + data.Length < total)
        {
            return;
        }
        byte[] file = session.TakeUpload();
        lock (filesLock)
        {
            if (!voiceFiles.ContainsKey(fileId))
            {
                voiceFileOrder.Enqueue(fileId);
            }
            voiceFiles[fileId] = file;
            while (voiceFiles.Count > MAX_VOICE_FILES && voiceFileOrder.TryDequeue(out string? oldest))
            {
                voiceFiles.Remove(oldest);
            }
        }
        session.Post(Frame(VOICE_PUT, new Dictionary<string, object?> { ["file_id"] = fileId, ["result"] = (long)VOICE_OK }));
    }

    void GetVoiceFile(GameSession session, string fileId)
    {
        byte[]? file;
        lock (filesLock)
        {
            voiceFiles.TryGetValue(fileId, out file);
        }
        if (file == null)
        {
            session.Post(Frame(VOICE_GET, new Dictionary<string, object?> { ["file_id"] = fileId, ["total"] = 0L, ["offset"] = 0L, ["data"] = Array.Empty<byte>() }));
            return;
        }
        for (int at = 0; at < file.Length; at += VOICE_PART)
        {
            session.Post(Frame(VOICE_GET, new Dictionary<string, object?>
            {
                ["file_id"] = fileId,
                ["total"] = (long)file.Length,
                ["offset"] = (long)at,
                ["data"] = file.AsSpan(at, Math.Min(VOICE_PART, file.Length - at)).ToArray(),
            }));
        }
    }

    /// <summary>Room names and file ids: 1 to <see cref="MAX_VOICE_NAME"/> letters, digits and "-_./", not starting with ".".</summary>
    static bool IsVoiceName(string name) => name.Length is > 0 and <= MAX_VOICE_NAME && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/');

    /// <summary>Voice files kept now (for tests).</summary>
    public int VoiceFileCount
    {
        get
        {
            lock (filesLock)
            {
                return voiceFiles.Count;
            }
        }
    }

}
