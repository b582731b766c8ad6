using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Platform;

using World = QuillMoor.Engine.World;

/// <summary>
/// What the platform services need of the game context. The context implements it, so that this folder
/// does not depend on the start-up code that creates its services.
/// </summary>
public interface IPlatformContext
{
    /// <summary>The running world: its native host, clock, input, folders and scene objects.</summary>
    World World { get; }

    /// <summary>The no-SDK setting: no SDK object is made and SDK calls reach nothing.</summary>
    bool NoSdk { get; }

    /// <summary>Storage ids, keys and endpoints; never logged or shown.</summary>
    PlatformSettings PlatformSettings { get; }

    /// <summary>Loads a picture from a URL ("file:///" or http(s)) through the client's loader.</summary>
    void LoadTexture(string url, Action<Texture2D> loaded, Action<string> failed);
}
