using System.Numerics;
using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.UI;

/// <summary>
/// Turns the pointer of each frame into pointer events on objects. The object under the pointer is found by
/// the hit test (<see cref="Raycast"/>): the user interface first, then the world through the cameras' rays. An
/// event goes to the nearest object, from the hit one up through its ancestors, that has an active component
/// taking it; every such component of that object gets it. A click is a press and a release over the same
/// click receiver without a drag in between. While enabled it is its world's pointer router.
/// </summary>
/// <remarks>
/// A graphic that takes hits blocks the world behind it even when nothing in its tree takes the event, as a
/// window background should. One pointer (the mouse acts as a finger).
/// </remarks>
public sealed partial class EventSystem : Component, IPointerRouter
{
    public const string OBJECT_NAME = "EventSystem";

    readonly List<Component> receivers = new();
    readonly List<SceneObject> hoverChain = new();
    readonly List<SceneObject> newHoverChain = new();
    PointerEvent? press;
    PointerEvent? hoverEvent;
    SceneObject? clickReceiver;
    SceneObject? dragReceiver;
    bool dragging;
    bool eligibleForClick;
    Vector2 lastPosition = new(float.NaN, float.NaN);
    RaycastResult lastHit;
    bool lastHitValid;

    /// <summary>Pixels the held pointer must move before a drag starts (and the click is off).</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Layers of world colliders that pointer events reach (besides the cameras' culling masks).</summary>
    public int WorldEventMask { get; set; } = Physics.Physics2D.DEFAULT_RAYCAST_LAYERS;

    /// <summary>Whether presses that miss the interface go on to the world.</summary>
    public bool SendToWorld { get; set; } = true;

    /// <summary>The object under the pointer as of the last frame, or null.</summary>
    public SceneObject? CurrentObject => lastHitValid ? lastHit.SceneObject : null;

    /// <summary>The press in progress, or null.</summary>
    public PointerEvent? CurrentPress => press;

    /// <summary>Whether the pointer was over a user-interface graphic in the last frame.</summary>
    public bool IsPointerOverUI => lastHitValid && lastHit.IsUI;

    /// <summary>The event system of <paramref name="world"/>: the one routing its pointer, or a new object "EventSystem" kept across scenes.</summary>
    public static EventSystem Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.PointerRouter is EventSystem existing && !existing.IsDestroyed)
        {
            return existing;
        }
        SceneObject obj = world.CreateObject(OBJECT_NAME);
        world.KeepAcrossScenes(obj);
        return obj.AddComponent<EventSystem>();
    }

    protected internal override void OnEnable()
    {
        if (World!.PointerRouter is EventSystem other && other != this && other.IsActiveAndEnabled)
        {
            Log.Warn($"a second event system on \"{Name}\" takes over the pointer from \"{other.Name}\"");
        }
        World.PointerRouter = this;
    }

    protected internal override void OnDisable()
    {
        if (World?.PointerRouter == this)
        {
            World.PointerRouter = null;
        }
        press = null;
        dragging = false;
        hoverChain.Clear();
        lastHitValid = false;
    }

    void IPointerRouter.Route(World world, InputState input)
    {
        Vector2 position = input.PointerPosition;
        bool moved = position != lastPosition;
        lastPosition = position;
        if (input.PointerPressed || input.PointerReleased || moved || input.PointerHeld || !lastHitValid)
        {
            lastHitValid = Raycast(position, out lastHit);
        }
        SceneObject? over = lastHitValid ? lastHit.SceneObject : null;
        Vector3 worldPosition = lastHitValid ? lastHit.WorldPosition : Vector3.Zero;

        UpdateHover(over, position, worldPosition);

        if (input.PointerPressed)
        {
            Press(over, position, worldPosition);
        }
        else if (press != null && input.PointerHeld)
        {
            Hold(over, position, worldPosition, moved);
        }
        if (input.PointerReleased && press != null)
        {
            Release(over, position, worldPosition);
        }
    }

    void Press(SceneObject? over, Vector2 position, Vector3 worldPosition)
    {
        var e = new PointerEvent
        {
            Position = position,
            PressPosition = position,
            CurrentObject = over,
            WorldPosition = worldPosition,
        };
        SceneObject? downReceiver = FindReceiver(over, PointerHandlerKinds.Down);
        clickReceiver = FindReceiver(over, PointerHandlerKinds.Click);
        dragReceiver = FindReceiver(over, PointerHandlerKinds.BeginDrag | PointerHandlerKinds.Drag | PointerHandlerKinds.EndDrag);
        e.PressObject = downReceiver ?? clickReceiver;
        press = e;
        dragging = false;
        eligibleForClick = true;
        if (downReceiver != null)
        {
            Deliver(downReceiver, PointerHandlerKinds.Down, e);
        }
    }

    void Hold(SceneObject? over, Vector2 position, Vector3 worldPosition, bool moved)
    {
        PointerEvent e = press!;
        e.Position = position;
        e.CurrentObject = over;
        e.WorldPosition = worldPosition;
        if (dragReceiver == null || !IsLive(dragReceiver))
        {
            return;
        }
        if (!dragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
        {
            dragging = true;
            eligibleForClick = false;
            Deliver(dragReceiver, PointerHandlerKinds.BeginDrag, e);
        }
        else if (dragging && moved)
        {
            Deliver(dragReceiver, PointerHandlerKinds.Drag, e);
        }
    }

    void Release(SceneObject? over, Vector2 position, Vector3 worldPosition)
    {
        PointerEvent e = press!;
        press = null;
        e.Position = position;
        e.CurrentObject = over;
        e.WorldPosition = worldPosition;
        if (e.PressObject != null && IsLive(e.PressObject))
        {
            Deliver(e.PressObject, PointerHandlerKinds.Up, e);
        }
        SceneObject? releaseReceiver = FindReceiver(over, PointerHandlerKinds.Click);
        if (eligibleForClick && clickReceiver != null && clickReceiver == releaseReceiver && IsLive(clickReceiver))
        {
            Deliver(clickReceiver, PointerHandlerKinds.Click, e);
        }
        if (dragging && dragReceiver != null && IsLive(dragReceiver))
        {
            Deliver(dragReceiver, PointerHandlerKinds.EndDrag, e);
        }
        dragging = false;
        clickReceiver = null;
        dragReceiver = null;
    }

    /// <summary>Exit for the objects the pointer left, enter for those it came over (ancestors included, shared ones untouched).</summary>
    void UpdateHover(SceneObject? over, Vector2 position, Vector3 worldPosition)
    {
        SceneObject? current = hoverChain.Count > 0 ? hoverChain[0] : null;
        if (current == over)
        {
            return;
        }
        newHoverChain.Clear();
        for (Transform? t = over?.Transform; t != null; t = t.Parent)
        {
            newHoverChain.Add(t.SceneObject);
        }
        hoverEvent ??= new PointerEvent();
        hoverEvent.Position = position;
        hoverEvent.PressPosition = press?.PressPosition ?? position;
        hoverEvent.PressObject = press?.PressObject;
        hoverEvent.CurrentObject = over;
        hoverEvent.WorldPosition = worldPosition;
        foreach (SceneObject old in hoverChain)
        {
            if (!newHoverChain.Contains(old) && IsLive(old))
            {
                Deliver(old, PointerHandlerKinds.Exit, hoverEvent);
            }
        }
        foreach (SceneObject entered in newHoverChain)
        {
            if (!hoverChain.Contains(entered))
            {
                Deliver(entered, PointerHandlerKinds.Enter, hoverEvent);
            }
        }
        hoverChain.Clear();
        hoverChain.AddRange(newHoverChain);
    }

    static bool IsLive(SceneObject obj) => !obj.IsDestroying && obj.ActiveInHierarchy;

    /// <summary>The hit object or its nearest ancestor with an active component that takes one of <paramref name="kinds"/>.</summary>
    static SceneObject? FindReceiver(SceneObject? hit, PointerHandlerKinds kinds)
    {
        for (Transform? t = hit?.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c.IsActiveAndEnabled && (PointerHandlerCache.Of(c) & kinds) != 0)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    void Deliver(SceneObject target, PointerHandlerKinds kind, PointerEvent e)
    {
        // A copy: receivers may add or remove components of the object.
        int start = receivers.Count;
        receivers.AddRange(target.Components);
        int end = receivers.Count;
        for (int i = start; i < end; i++)
        {
            Component c = receivers[i];
            if (!c.IsActiveAndEnabled || (PointerHandlerCache.Of(c) & kind) == 0)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PointerHandlerKinds.Down:
                        c.OnPointerDown(e);
                        break;
                    case PointerHandlerKinds.Up:
                        c.OnPointerUp(e);
                        break;
                    case PointerHandlerKinds.Click:
                        c.OnPointerClick(e);
                        break;
                    case PointerHandlerKinds.Enter:
                        ((IPointerEnterHandler)c).OnPointerEnter(e);
                        break;
                    case PointerHandlerKinds.Exit:
                        ((IPointerExitHandler)c).OnPointerExit(e);
                        break;
                    case PointerHandlerKinds.BeginDrag:
                        ((IBeginDragHandler)c).OnBeginDrag(e);
                        break;
                    case PointerHandlerKinds.Drag:
                        ((IDragHandler)c).OnDrag(e);
                        break;
                    case PointerHandlerKinds.EndDrag:
                        ((IEndDragHandler)c).OnEndDrag(e);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} pointer {kind} on \"{target.Name}\" failed: ", ex);
            }
        }
        receivers.RemoveRange(start, end - start);
    }
}
