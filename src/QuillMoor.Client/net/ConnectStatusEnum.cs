namespace QuillMoor.Client.Net;

/// <summary>Where the game-server connection stands.</summary>
public enum ConnectStatusEnum
{
    /// <summary>A connection is being made or is up.</summary>
    HasConnect = 0,

    /// <summary>Idle; the initial state.</summary>
    DisConnect = 1,

    /// <summary>A connection was just lost and the dispatcher has not yet told the scripts.</summary>
    BreakConnect = 2,
}
