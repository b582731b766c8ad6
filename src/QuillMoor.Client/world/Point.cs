namespace QuillMoor.Client.GameWorld;

/// <summary>A point of the world plane in world units.</summary>
public readonly record struct Point(float X, float Y);
