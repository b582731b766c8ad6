namespace QuillMoor.Client.GameWorld;

/// <summary>What the scene is doing.</summary>
public enum SceneStatus : byte
{
    Normal = 0,

    /// <summary>A map is being entered.</summary>
    Transforming = 1,

    Combated = 2,
}
