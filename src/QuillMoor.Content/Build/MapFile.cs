namespace QuillMoor.Content.Build;

/// <summary>A map description to ship: "map_data_{id}.json" at the resource root, and where it came from.</summary>
public sealed class MapFile
{
    public uint id;
    public string fileName = "";
    public string sourceFile = "";
    public byte[] bytes = [];
}
