namespace QuillMoor.Client.Asset;

/// <summary>Load priorities; any value other than <see cref="MEDIUM"/> and <see cref="HIGH"/> counts as low.</summary>
public static class AssetPriority
{
    public const int LOW = 0;
    public const int MEDIUM = 5;
    public const int HIGH = 10;
}
