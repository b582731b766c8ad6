using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>
/// A component that loaded objects can carry to name further assets. When it is created it hands its
/// object and entries to <see cref="Parse"/>, if something has set that hook (nothing in the client does).
/// </summary>
public sealed class AssetBridge : Component
{
    public AssetEntry[] entries = [];

    /// <summary>Process-wide hook run once for each bridge when it is created.</summary>
    public static Action<SceneObject, AssetEntry[]>? Parse { get; set; }

    protected override void Awake() => Parse?.Invoke(SceneObject, entries);

    public static void AddEntry(AssetBridge bridge, AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(entry);
        bridge.entries = [.. bridge.entries, entry];
    }

    /// <summary>Removes the first entry naming <paramref name="asset"/>; the others keep their order.</summary>
    public static void RemoveEntry(AssetBridge bridge, string asset)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        int index = Array.FindIndex(bridge.entries, e => e.asset == asset);
        if (index >= 0)
        {
            bridge.entries = [.. bridge.entries[..index], .. bridge.entries[(index + 1)..]];
        }
    }

    public static void AddToken(AssetEntry entry, string token)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.tokens = [.. entry.tokens, token];
    }

    protected override void OnCloned(Component original, CloneMap map) =>
        entries = entries.Select(static e => new AssetEntry { asset = e.asset, tokens = (string[])e.tokens.Clone() }).ToArray();
}
