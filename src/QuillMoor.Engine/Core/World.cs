using System.Collections.Concurrent;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.IO;
using QuillMoor.Engine.Native;
using QuillMoor.Engine.Net;

namespace QuillMoor.Engine;

/// <summary>
/// One running game: its scenes and objects, the frame loop, time, input, routines and the
/// application services (folders, preferences, native host, web). A host owns the world and calls
/// <see cref="RunFrame"/> once per frame; nothing above the engine knows which host that is.
/// </summary>
public sealed partial class World
{
    readonly List<IWorldModule> modules = new();
    readonly ConcurrentQueue<NativeMessage> nativeMessages = new();

    public World(AppPaths paths, string firstSceneName = "Boot")
    {
        Paths = paths ?? throw new ArgumentNullException(nameof(paths));
        Preferences = new Preferences(Path.Combine(paths.PersistentDataPath, Preferences.FILE_NAME));
        Routines = new RoutineRunner(this);
        ActiveScene = new Scene(firstSceneName);
        KeptScene = new Scene("KeptAcrossScenes");
        fixedList = new ComponentList(static c => ref c.fixedIndex);
        updateList = new ComponentList(static c => ref c.updateIndex);
        lateList = new ComponentList(static c => ref c.lateIndex);
        Graphics = new Rendering.Graphics(this);
        modules.Add(Graphics);
        Audio = new Audio.AudioSystem(() => Time.RealTime);
        modules.Add(Audio);
    }

    /// <summary>Cameras, drawing and temporaries; the host installs its renderer here.</summary>
    public Rendering.Graphics Graphics { get; }

    /// <summary>Sounds and the microphone; the host installs its backend here.</summary>
    public Audio.AudioSystem Audio { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public RoutineRunner Routines { get; }

    public AppPaths Paths { get; }

    public Preferences Preferences { get; }

    public ScreenInfo Screen { get; } = new();

    public INativeHost Native { get; set; } = NullNativeHost.Instance;

    public WebClient Web { get; set; } = WebClient.Shared;

    /// <summary>Set by the host: where the frame's input comes from.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Set by the user-interface layer: turns pointer input into pointer events.</summary>
    public IPointerRouter? PointerRouter { get; set; }

    volatile bool quitRequested;

    /// <summary>True once something asked the application to quit; the host ends the loop. Set from any thread.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>True when the quit is to be followed by a new start of the application (the host's owner starts it).</summary>
    public bool RestartRequested { get; private set; }

    public IReadOnlyList<IWorldModule> Modules => modules;

    public void AddModule(IWorldModule module)
    {
        if (!modules.Contains(module))
        {
            modules.Add(module);
        }
    }

    public T? GetModule<T>() where T : class, IWorldModule
    {
        foreach (IWorldModule m in modules)
        {
            if (m is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void RemoveModule(IWorldModule module) => modules.Remove(module);

    public void Quit()
    {
        if (!quitRequested)
        {
            Log.Info("application quit requested");
        }
        quitRequested = true;
    }

    /// <summary>Quits so that the application starts again; without an owner that can restart it, a quit.</summary>
    public void RequestRestart()
    {
        Log.Info("application restart requested");
        RestartRequested = true;
        Quit();
    }

    /// <summary>A new object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            ActiveScene.AddRoot(obj);
        }
        return obj;
    }

    /// <summary>Posts a one-string message to the named object; thread-safe, delivered at the start of the next frame.</summary>
    public void PostNativeMessage(string objectName, string method, string payload) =>
        nativeMessages.Enqueue(new NativeMessage(objectName, method, payload ?? ""));

    /// <summary>Delivers a message to the components of the named object that receive native messages.</summary>
    public bool SendMessage(string objectName, string method, string payload)
    {
        SceneObject? target = Find(objectName) ?? Find(objectName, includeInactive: true);
        if (target == null)
        {
            Log.Warn($"native message {method} for missing object \"{objectName}\"");
            return false;
        }
        bool handled = false;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is INativeMessageReceiver receiver && !c.IsDestroyed)
            {
                try
                {
                    handled |= receiver.OnNativeMessage(method, payload);
                }
                catch (Exception e)
                {
                    Log.Error($"native message {objectName}.{method} failed: ", e);
                }
            }
        }
        if (!handled)
        {
            Log.Warn($"no receiver of native message {objectName}.{method}");
        }
        return handled;
    }

    void DeliverNativeMessages()
    {
        while (nativeMessages.TryDequeue(out NativeMessage m))
        {
            SendMessage(m.ObjectName, m.Method, m.Payload);
        }
    }

    /// <summary>Tells every live component that the application pauses or resumes.</summary>
    public void SetPaused(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    /// <summary>Tells every live component that the application quits; the host calls this once before it closes.</summary>
    public void NotifyQuit()
    {
        Broadcast(static c => c.OnApplicationQuit());
        Preferences.SaveIfDirty();
    }

    void Broadcast(Action<Component> call)
    {
        var all = new List<Component>();
        foreach (Scene scene in new[] { ActiveScene, KeptScene })
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                Collect(root.Transform, all);
            }
        }
        foreach (Component c in all)
        {
            if (c.IsActiveAndEnabled)
            {
                Invoke(c, call);
            }
        }

        static void Collect(Transform t, List<Component> into)
        {
            into.AddRange(t.SceneObject.Components);
            foreach (Transform child in t.Children)
            {
                Collect(child, into);
            }
        }
    }

    readonly record struct NativeMessage(string ObjectName, string Method, string Payload);
}
