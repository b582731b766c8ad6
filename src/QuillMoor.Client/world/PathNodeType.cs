namespace QuillMoor.Client.GameWorld;

/// <summary>The meaning of a cell's status byte in a map's walk grid.</summary>
public enum PathNodeType : byte
{
    /// <summary>Walkable.</summary>
    LoadPoint = 0,

    /// <summary>Blocked (walls, water).</summary>
    UnWalkPoint = 1,

    /// <summary>Walkable, and objects standing over it are drawn see-through.</summary>
    ALPHAPoint = 2,
}
