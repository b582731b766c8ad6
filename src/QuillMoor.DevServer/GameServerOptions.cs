using System.Net;
using QuillMoor.Client.Platform;

namespace QuillMoor.DevServer;

/// <summary>How a development game server runs.</summary>
public sealed class GameServerOptions
{
    /// <summary>Environment variable that may hold the login token (a command line would show it in process lists).</summary>
    public const string LOGIN_TOKEN_VARIABLE = "QUILLMOOR_GAME_LOGIN_TOKEN";

    /// <summary>The protocol data module whose descriptions the server speaks (the demo's own file).</summary>
    public string ProtocolFile { get; set; } = "";

    /// <summary>The address to listen on; loopback unless asked otherwise.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The login token the server accepts (by default the one the desktop's development login answers); any other is refused.</summary>
    public string LoginToken { get; set; } = PlatformSettings.DEFAULT_DEV_LOGIN_TOKEN;

    /// <summary>Longest frame (its length field) a client may send; a longer one ends that client's connection.</summary>
    public int MaxFrameLength { get; set; } = 64 * 1024;

    /// <summary>The map a new role starts on.</summary>
    public int StartMap { get; set; } = 1001;
}
