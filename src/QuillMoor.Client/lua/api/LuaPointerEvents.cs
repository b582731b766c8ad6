using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// Calls script functions on the pointer's events on its object: click, down, up, enter, exit and the drag's
/// begin, moves and end, each with the pointer's screen position (x, y in pixels, origin bottom left). Added by
/// <see cref="SceneObjectApi.On"/>; it is one more receiver, so a button on the same object still works.
/// </summary>
/// <remarks>
/// An error in a function is logged (see <see cref="ScriptErrors"/>) and the other functions still run. The
/// functions are released when the object is destroyed; a clone starts without them.
/// </remarks>
public sealed class LuaPointerEvents : Component, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The event names scripts use, in the order they are documented.</summary>
    public static IReadOnlyList<string> Events { get; } = ["click", "down", "up", "enter", "exit", "beginDrag", "drag", "endDrag"];

    Dictionary<string, List<LuaFunction>> listeners = new(StringComparer.Ordinal);

    /// <summary>Adds a function for an event; an unknown event name is refused with the list of names.</summary>
    public void Add(string eventName, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!Events.Contains(eventName))
        {
            throw new ArgumentException($"no pointer event \"{eventName}\" (events are {string.Join(", ", Events)})");
        }
        if (!listeners.TryGetValue(eventName, out List<LuaFunction>? list))
        {
            listeners[eventName] = list = new List<LuaFunction>(1);
        }
        list.Add(function);
    }

    /// <summary>Removes the functions of one event, or of all when the name is null.</summary>
    public void Clear(string? eventName)
    {
        foreach ((string name, List<LuaFunction> list) in listeners)
        {
            if (eventName == null || name == eventName)
            {
                list.ForEach(static f => f.Dispose());
                list.Clear();
            }
        }
    }

    public int Count(string eventName) => listeners.TryGetValue(eventName, out List<LuaFunction>? list) ? list.Count : 0;

    void Raise(string eventName, PointerEvent pointer)
    {
        if (!listeners.TryGetValue(eventName, out List<LuaFunction>? list) || list.Count == 0)
        {
            return;
        }
        foreach (LuaFunction f in list.ToArray())
        {
            ScriptErrors.Call(f, "pointer " + eventName + " on \"" + Name + "\"", (double)pointer.Position.X, (double)pointer.Position.Y);
        }
    }

    protected override void OnPointerClick(PointerEvent pointer) => Raise("click", pointer);

    protected override void OnPointerDown(PointerEvent pointer) => Raise("down", pointer);

    protected override void OnPointerUp(PointerEvent pointer) => Raise("up", pointer);

    public void OnPointerEnter(PointerEvent pointer) => Raise("enter", pointer);

    public void OnPointerExit(PointerEvent pointer) => Raise("exit", pointer);

    public void OnBeginDrag(PointerEvent pointer) => Raise("beginDrag", pointer);

    public void OnDrag(PointerEvent pointer) => Raise("drag", pointer);

    public void OnEndDrag(PointerEvent pointer) => Raise("endDrag", pointer);

    protected override void OnDestroy() => Clear(null);

    protected override void OnCloned(Component original, CloneMap map) => listeners = new Dictionary<string, List<LuaFunction>>(StringComparer.Ordinal);
}
