namespace QuillMoor.Engine.Physics;

/// <summary>
/// Names of the 32 object layers and masks built from them. The names are project settings shared by every
/// world of the process; set them once at start-up (reads take no lock).
/// </summary>
public static class LayerMask
{
    public const int DEFAULT_LAYER = 0;
    public const int IGNORE_RAYCAST_LAYER = 2;
    public const int UI_LAYER = 5;
    public const int LAYER_COUNT = 32;

    static readonly string[] names = CreateDefaultNames();

    static string[] CreateDefaultNames()
    {
        var n = new string[LAYER_COUNT];
        Array.Fill(n, "");
        n[DEFAULT_LAYER] = "Default";
        n[1] = "TransparentFX";
        n[IGNORE_RAYCAST_LAYER] = "Ignore Raycast";
        n[4] = "Water";
        n[UI_LAYER] = "UI";
        return n;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        for (int i = 0; i < LAYER_COUNT; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer; empty for unnamed layers.</summary>
    public static string LayerToName(int layer) => (uint)layer < LAYER_COUNT ? names[layer] : "";

    /// <summary>Names a layer (the built-in ones included); an empty name unnames it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= LAYER_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        }
        names[layer] = name ?? "";
    }

    /// <summary>A mask of the named layers; unknown names are an error rather than a silent empty mask.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer < 0)
            {
                throw new ArgumentException($"no layer is named \"{n}\"", nameof(layerNames));
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < LAYER_COUNT && (mask & (1 << layer)) != 0;
}
