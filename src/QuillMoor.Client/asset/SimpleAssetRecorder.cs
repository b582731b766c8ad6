using QuillMoor.Engine;

namespace QuillMoor.Client.Asset;

/// <summary>Remembers the logic path an object was made from.</summary>
public sealed class SimpleAssetRecorder : Component
{
    public string path = "";
}
