namespace QuillMoor.Engine.Assets;

/// <summary>Tags of self-describing values (component members, material textures, sprite textures). Never renumber.</summary>
internal enum AssetValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    UInt = 4,
    Float = 5,
    Double = 6,
    String = 7,
    Vector2 = 8,
    Vector3 = 9,
    Vector4 = 10,
    Quaternion = 11,
    Color = 12,
    Rect = 13,
    BundleRef = 14,
    ExternalRef = 15,
    SceneRef = 16,
    Array = 17,
    Struct = 18,
}
