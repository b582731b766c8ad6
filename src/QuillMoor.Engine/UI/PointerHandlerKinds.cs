/*
 * Finds out by reflection which pointer events a component's runtime type takes, as a set of
 * flags. PointerHandlerCache.Of looks the type up in a shared dictionary and builds the flags on a
 * miss, from method overrides and implemented interfaces. The answer depends on the type alone, so
 * one entry serves all its instances.
 */
using System.Collections.Concurrent;
using System.Reflection;
using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.UI;

/// <summary>Which pointer events a component type takes: it overrides the component's pointer events or implements a handler interface.</summary>
[Flags]
internal enum PointerHandlerKinds
{
    None = 0,
    Down = 1,
    Up = 2,
    Click = 4,
    Enter = 8,
    Exit = 16,
    BeginDrag = 32,
    Drag = 64,
    EndDrag = 128,
}

internal static class PointerHandlerCache
{
    static readonly ConcurrentDictionary<Type, PointerHandlerKinds> byType = new();

    /// <summary>
    /// A plain Selectable overrides down and up and implements enter and exit, which gives 1 + 2 +
    /// 8 + 16 = 27. Concurrent first calls may run the factory twice, with equal results.
    /// </summary>
    public static PointerHandlerKinds Of(Component c) => byType.GetOrAdd(c.GetType(), static t =>
    {
        PointerHandlerKinds k = PointerHandlerKinds.None;
        if (Overrides(t, nameof(Component.OnPointerDown)))
        {
            k |= PointerHandlerKinds.Down;
        }
        if (Overrides(t, nameof(Component.OnPointerUp)))
        {
            k |= PointerHandlerKinds.Up;
        }
        if (Overrides(t, nameof(Component.OnPointerClick)))
        {
            k |= PointerHandlerKinds.Click;
        }
        if (typeof(IPointerEnterHandler).IsAssignableFrom(t))
        {
            k |= PointerHandlerKinds.Enter;
        }
        if (typeof(IPointerExitHandler).IsAssignableFrom(t))
        {
            k |= PointerHandlerKinds.Exit;
        }
        if (typeof(IBeginDragHandler).IsAssignableFrom(t))
        {
            k |= PointerHandlerKinds.BeginDrag;
        }
        if (typeof(IDragHandler).IsAssignableFrom(t))
        {
            k |= PointerHandlerKinds.Drag;
        }
        if (typeof(IEndDragHandler).IsAssignableFrom(t))
        {
            k |= PointerHandlerKinds.EndDrag;
        }
        return k;
    });

    /// <summary>
    /// The lookup yields the most derived declaration, so a declaring type of Component means
    /// nothing overrode it. NonPublic is needed because the handlers are protected internal.
    /// </summary>
    static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(PointerEvent)]);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
