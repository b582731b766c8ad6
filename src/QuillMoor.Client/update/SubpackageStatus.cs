namespace QuillMoor.Client.Update;

/// <summary>Where the background download of the subpackage stands.</summary>
public enum SubpackageStatus
{
    /// <summary>Not started, or back here after a failed file (it restarts itself after ten seconds).</summary>
    Init = 0,

    /// <summary>Downloading one file after another.</summary>
    Loading = 1,

    /// <summary>Paused by the scripts: a file in flight still finishes, no new one starts.</summary>
    Pause = 2,
}
