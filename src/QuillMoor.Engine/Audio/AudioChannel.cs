namespace QuillMoor.Engine.Audio;

/// <summary>The group a sound plays in; each group has its own volume under the master volume.</summary>
public enum AudioChannel
{
    /// <summary>Short sounds: clicks, hits, alerts.</summary>
    Effects,

    /// <summary>Background music; at most one piece plays at a time.</summary>
    Music,

    /// <summary>Voice messages of other players.</summary>
    Voice,
}
