using QuillMoor.Engine.Input;

namespace QuillMoor.Engine;

// The life events of a component, in the order a frame delivers them.
public abstract partial class Component
{
    /// <summary>Created: runs once, the first time the object is active in a world (even if the component is disabled).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Runs each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>First active frame: runs once, before the first fixed step or frame update of the component.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every fixed step (50 per second of game time).</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame, after all frame updates and routines.</summary>
    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Runs once when the component or its object is destroyed (at the end of the frame), after <see cref="OnDisable"/>.</summary>
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnPointerDown(PointerEvent pointer) { }

    protected internal virtual void OnPointerUp(PointerEvent pointer) { }

    /// <summary>Pointer went down and up on the same object.</summary>
    protected internal virtual void OnPointerClick(PointerEvent pointer) { }

    /// <summary>Trigger contact with another collider started (checked on fixed steps).</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    protected internal virtual void OnTriggerStay(Physics.Collider other) { }

    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>The object is about to be drawn by this camera.</summary>
    protected internal virtual void OnWillRenderObject(Rendering.Camera camera) { }

    /// <summary>
    /// Camera-image hook, for components on a camera object whose <see cref="WantsCameraImage"/> is true:
    /// the camera's finished image is <paramref name="source"/>; write the result into <paramref name="destination"/>
    /// (null means the screen).
    /// </summary>
    protected internal virtual void OnRenderImage(Rendering.RenderTexture source, Rendering.RenderTexture? destination) { }

    /// <summary>Whether the camera must render into an image and hand it to <see cref="OnRenderImage"/> this frame.</summary>
    public virtual bool WantsCameraImage => false;

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Runs on the copy right after a clone, before its created event. <paramref name="map"/> translates
    /// objects, transforms and components of the template into their copies.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }
}
