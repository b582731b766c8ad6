/*
 * Runs the commands that clients send, once their bodies are decoded into named values. Handle
 * picks a handler by command and by how far the connection has come: login gives it a role,
 * entering a map needs that role, and moving needs a map. The handlers encode a message with Frame
 * and hand it to Post on each session concerned. EnterMap, Move and Leave choose recipients by
 * MapId, while Chat goes by login alone.
 */
using System.Security.Cryptography;
using System.Text;
using QuillMoor.Engine;

namespace QuillMoor.DevServer;

// What each command does. The roles on the maps are shared by every connection: read and changed under
// worldLock, and the frames for other clients are made under it but posted after it is released.
public sealed partial class GameServer
{
    /// <summary>Login result codes.</summary>
    public const int LOGIN_OK = 0;
    public const int LOGIN_BAD_TOKEN = 1;
    public const int LOGIN_BAD_ACCOUNT = 2;

    /// <summary>Longest account name, in characters.</summary>
    public const int MAX_ACCOUNT = 32;

    internal void Handle(GameSession session, int cmd, Dictionary<string, object?> message)
    {
        switch (cmd)
        {
            case LOGIN:
                Login(session, (string)message["account"]!, (string)message["token"]!);
                break;
            case HEARTBEAT:
                session.Post(Frame(HEARTBEAT, new Dictionary<string, object?> { ["server_time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }));
                break;
            case ENTER_MAP when session.RoleId != 0:
                // The value is a boxed long, which must be unboxed as long before it can be
                // narrowed; a direct cast to int would throw.
                EnterMap(session, (int)(long)message["map_id"]!);
                break;
            case MOVE when session.MapId != 0:
                Move(session, (short)(long)message["x"]!, (short)(long)message["y"]!);
                break;
            case CHAT when session.RoleId != 0:
                Chat(session, (long)message["channel"]!, (string)message["text"]!);
                break;
            case VOICE_ENTER or VOICE_EXIT or VOICE_PUT or VOICE_GET when session.RoleId != 0:
                HandleVoice(session, cmd, message);
                break;
            // A known command whose guard failed, such as MOVE before ENTER_MAP, lands here too:
            // it gets no reply and the connection stays open.
            default:
                Log.Debug($"game server: command {cmd} from {session} ignored (not logged in or not on a map)");
                break;
        }
    }

    void Login(GameSession session, string account, string token)
    {
        // The token is judged first, so a wrong token with a bad name yields LOGIN_BAD_TOKEN.
        int result = !TokenMatches(token) ? LOGIN_BAD_TOKEN
            : account.Length == 0 || account.Length > MAX_ACCOUNT || account.Any(char.IsControl) ? LOGIN_BAD_ACCOUNT
            : LOGIN_OK;
        // A repeated login on one connection succeeds but keeps the first role and name, which the
        // reply then reports.
        if (result == LOGIN_OK && session.RoleId == 0)
        {
            // Connections log in concurrently, hence the atomic increment; from the start value of
            // 10000 the first role is 10001, leaving 0 to mean not logged in.
            session.RoleId = Interlocked.Increment(ref nextRoleId);
            session.Name = account;
        }
        session.Post(Frame(LOGIN, new Dictionary<string, object?>
        {
            ["result"] = (long)result,
            ["role_id"] = (long)session.RoleId,
            ["name"] = session.Name,
            ["map_id"] = result == LOGIN_OK ? (long)Options.StartMap : 0L,
        }));
        if (result != LOGIN_OK)
        {
            Log.Info($"game server: login of {session} refused ({(result == LOGIN_BAD_TOKEN ? "unknown token" : "bad account name")})");
            // Comes after the reply is posted, so that the client can still learn the result code.
            session.CloseAfterSending();
        }
        else
        {
            Log.Info($"game server: {session} logged in as {session.Name} (role {session.RoleId})");
        }
    }

    bool TokenMatches(string token) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(Options.LoginToken));

    void EnterMap(GameSession session, int mapId)
    {
        // Must run while MapId still names the old map, whose players are told of the departure;
        // on a first entry it does nothing.
        Leave(session);
        var others = new List<GameSession>();
        var units = new List<IReadOnlyDictionary<string, object?>>();
        lock (worldLock)
        {
            session.MapId = mapId;
            // Spread the arrivals over a few cells so that names do not sit on each other.
            session.X = (short)(5 + session.RoleId % 7 * 2);
            // Role 10001 has remainders 5 and 2, so it lands on X = 15, Y = 7; 21 consecutive
            // roles get 21 different cells.
            session.Y = (short)(5 + session.RoleId % 3);
            // Scanning under the same lock that set MapId means that of two clients arriving
            // together, the later lists the earlier in its units and the earlier gets UNIT_ENTER.
            foreach (GameSession s in sessions.Keys)
            {
                if (s != session && s.MapId == mapId)
                {
                    others.Add(s);
                    units.Add(Unit(s));
                }
            }
        }
        session.Post(Frame(ENTER_MAP, new Dictionary<string, object?>
        {
            ["map_id"] = (long)mapId,
            ["x"] = (long)session.X,
            ["y"] = (long)session.Y,
            ["units"] = units,
        }));
        // Encoded once and shared by the recipients, so the array must not be changed after
        // posting.
        byte[] arrival = Frame(UNIT_ENTER, Unit(session));
        others.ForEach(s => s.Post(arrival));
    }

    static Dictionary<string, object?> Unit(GameSession s) => new()
    {
        ["id"] = (long)s.RoleId,
        ["name"] = s.Name,
        ["x"] = (long)s.X,
        ["y"] = (long)s.Y,
        ["kind"] = 1L,
    };

    void Move(GameSession session, short x, short y)
    {
        List<GameSession> others;
        lock (worldLock)
        {
            session.X = x;
            session.Y = y;
            // The mover is left out and gets no echo of its own move.
            others = OthersOnMap(session);
        }
        byte[] moved = Frame(MOVE, new Dictionary<string, object?> { ["id"] = (long)session.RoleId, ["x"] = (long)x, ["y"] = (long)y });
        others.ForEach(s => s.Post(moved));
    }

    void Chat(GameSession session, long channel, string text)
    {
        byte[] said = Frame(CHAT, new Dictionary<string, object?> { ["channel"] = channel, ["from"] = session.Name, ["text"] = text });
        // Reaches logged-in clients on any map or none, the sender included; channel is only
        // passed along.
        foreach (GameSession s in sessions.Keys)
        {
            if (s.RoleId != 0)
            {
                s.Post(said);
            }
        }
    }

    /// <summary>Takes the role off its map and tells the others there.</summary>
    internal void Leave(GameSession session)
    {
        List<GameSession> others;
        lock (worldLock)
        {
            // Makes a second call harmless: both EnterMap and the connection's cleanup call this.
            if (session.MapId == 0)
            {
                return;
            }
            // Collected before MapId is cleared, because OthersOnMap matches on it and would
            // otherwise find the sessions on no map.
            others = OthersOnMap(session);
            session.MapId = 0;
        }
        byte[] left = Frame(UNIT_LEAVE, new Dictionary<string, object?> { ["id"] = (long)session.RoleId });
        others.ForEach(s => s.Post(left));
    }

    /// <summary>
    /// The caller must hold worldLock, so that the MapId values compared belong to one moment.
    /// </summary>
    List<GameSession> OthersOnMap(GameSession session)
    {
        var others = new List<GameSession>();
        foreach (GameSession s in sessions.Keys)
        {
            if (s != session && s.MapId == session.MapId)
            {
                others.Add(s);
            }
        }
        return others;
    }
}
