using QuillMoor.Engine.Assets;

namespace QuillMoor.Client.Asset;

/// <summary>
/// The client's record kinds and template components, registered in the shared registry that bundles are
/// read with. The content tool calls <see cref="Register"/> too, so both sides agree on the names.
/// </summary>
public static class ClientAssetTypes
{
    /// <summary>Registers everything once; later calls do nothing.</summary>
    public static void Register(AssetTypeRegistry? registry = null)
    {
        registry ??= AssetTypeRegistry.Shared;
        registry.Register(new AssetRecordCodec());
        registry.Register(new MaterialRecordCodec());
        registry.Register(new AssetBridgeCodec());
        registry.RegisterComponent<SimpleAssetRecorder>("SimpleAssetRecorder");
        // Script behaviours keep their class name in a template, and a button its method: a prebuilt window
        // binds its buttons to a script class with no code.
        registry.RegisterComponent<Lua.LuaBehaviourBase>("LuaBehaviourBase");
        registry.RegisterComponent<Lua.LuaBehaviourDownUpBase>("LuaBehaviourDownUpBase");
        registry.RegisterComponent<Lua.LuaBehaviourDownUpBaseWithoutUpdate>("LuaBehaviourDownUpBaseWithoutUpdate");
        registry.RegisterComponent<Lua.LuaButtonMethod>("LuaButtonMethod");
    }
}
