using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// What the engine surface of the scripts stands on: the world the scripts build in, and the component types a
/// script may get or add by name. The surface itself is the <c>*Api</c> classes beside this file, one per engine
/// type, each with the <c>[LuaExport]</c> members scripts reach: everything a script can touch is listed there.
/// </summary>
public static class EngineSurface
{
    static readonly Dictionary<string, Func<Component>> addable = new(StringComparer.Ordinal)
    {
        ["RectTransform"] = static () => new RectTransform(),
        ["Canvas"] = static () => new Canvas(),
        ["Text"] = static () => new Text { Font = DefaultFont.Get(RequireWorld().Paths.StreamingAssetsPath) },
        ["Image"] = static () => new Image(),
        ["RawImage"] = static () => new RawImage(),
        ["Button"] = static () => new Button(),
        ["HorizontalLayoutGroup"] = static () => new HorizontalLayoutGroup(),
        ["VerticalLayoutGroup"] = static () => new VerticalLayoutGroup(),
        ["GridLayoutGroup"] = static () => new GridLayoutGroup(),
        ["LuaBehaviourBase"] = static () => new LuaBehaviourBase(),
        ["LuaBehaviourDownUpBase"] = static () => new LuaBehaviourDownUpBase(),
        ["LuaBehaviourDownUpBaseWithoutUpdate"] = static () => new LuaBehaviourDownUpBaseWithoutUpdate(),
        ["LuaButtonMethod"] = static () => new LuaButtonMethod(),
        ["GamePostProcess"] = static () => new Render.GamePostProcess(),
        ["UIForceGuideMask"] = static () => new UI.UIForceGuideMask(),
        ["UIFadeColor"] = static () => new UI.UIFadeColor(),
        ["UIFadeInOut"] = static () => new UI.UIFadeInOut(),
        ["UIEraserTexture"] = static () => new UI.UIEraserTexture(),
        ["UIEraserTextureChild"] = static () => new UI.UIEraserTextureChild(),
        ["SpriteRenderer"] = static () => new Engine.Rendering.SpriteRenderer(),
        ["BoxCollider2D"] = static () => new Engine.Physics.BoxCollider2D(),
        ["CircleCollider2D"] = static () => new Engine.Physics.CircleCollider2D(),
        ["UnitController"] = static () => new GameWorld.UnitController(),
        ["RoleController"] = static () => new GameWorld.RoleController(),
        ["SelfController"] = static () => new GameWorld.SelfController(),
        ["MapClicker"] = static () => new GameWorld.MapClicker(),
        ["BeizierMove"] = static () => new GameWorld.BeizierMove(),
    };

    /// <summary>The world the scripts run in; set by the start-up before the first script runs.</summary>
    public static World? World { get; set; }

    /// <summary>Names of the component types scripts may add, sorted.</summary>
    public static IEnumerable<string> ComponentNames => addable.Keys.Order(StringComparer.Ordinal);

    internal static World RequireWorld() => World ?? AssetManager.Settings.World
        ?? throw new InvalidOperationException("the scripts have no world yet");

    /// <summary>A new component of a named type, or an error that lists the names scripts may use.</summary>
    internal static Component NewComponent(string typeName) =>
        addable.TryGetValue(typeName ?? "", out Func<Component>? make) ? make()
        : throw new ArgumentException($"no component type \"{typeName}\" (scripts may add {string.Join(", ", ComponentNames)})");

    /// <summary>Gives the texts below <paramref name="obj"/> that name no font the client's default font (templates leave it to the client).</summary>
    internal static void FillFonts(SceneObject obj) => Update.StartupWidgets.FillMissingFonts(obj, RequireWorld());

    /// <summary>The first component of the object whose type (or a base type) has this name.</summary>
    internal static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (Component c in obj.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            for (Type? t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName)
                {
                    return c;
                }
            }
        }
        return null;
    }
}
