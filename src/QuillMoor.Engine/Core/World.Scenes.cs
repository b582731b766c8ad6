namespace QuillMoor.Engine;

// Scenes: building them by name, loading one at the end of a frame, objects kept across loads, find.
public sealed partial class World
{
    readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    string? pendingScene;

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Raised after a scene was loaded and built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers the code that fills a scene of this name when it loads.</summary>
    public void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        sceneBuilders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>
    /// Loads the named scene at the end of this frame: every object of the active scene is destroyed,
    /// kept objects stay, and the scene's builder fills the new one.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene at once; for hosts that start the first scene before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        LoadPendingScene();
    }

    /// <summary>Moves the root of <paramref name="obj"/> into the kept scene.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        SceneObject root = obj.Transform.Root.SceneObject;
        if (root.World != this)
        {
            throw new InvalidOperationException($"\"{obj.Name}\" is not an object of this world");
        }
        if (root.scene == KeptScene)
        {
            return;
        }
        root.scene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
    }

    void LoadPendingScene()
    {
        if (pendingScene == null)
        {
            return;
        }
        string name = pendingScene;
        pendingScene = null;
        Scene old = ActiveScene;
        // Destroyed events may create objects, and those land in the scene being unloaded; take them
        // too, a few rounds at most so that an object that always makes another cannot hang the load.
        for (int round = 0; round < 8 && old.RootObjects.Count > 0; round++)
        {
            foreach (SceneObject root in old.RootObjects.ToArray())
            {
                Destroy(root);
            }
            ProcessDestroyQueue();
        }
        if (old.RootObjects.Count > 0)
        {
            Log.Warn($"{old.RootObjects.Count} objects still made while scene \"{old.Name}\" was unloaded are left behind");
        }
        old.IsLoaded = false;
        ActiveScene = new Scene(name);
        Log.Info($"scene \"{name}\" loaded");
        sceneBuilders[name](ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>
    /// Finds an object by name, or by a "root/child" path, in the active and the kept scene.
    /// Inactive objects are skipped unless asked for; an inactive object does not hide an active one of
    /// the same name further on.
    /// </summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        int slash = nameOrPath.IndexOf('/');
        foreach (Scene scene in (ReadOnlySpan<Scene>)[ActiveScene, KeptScene])
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                SceneObject? found;
                if (slash >= 0)
                {
                    found = root.Name == nameOrPath[..slash] ? root.Transform.Find(nameOrPath[(slash + 1)..])?.SceneObject : null;
                    if (found != null && !Findable(found, includeInactive))
                    {
                        found = null;
                    }
                }
                else
                {
                    found = FindByName(root.Transform, nameOrPath, includeInactive);
                }
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    static bool Findable(SceneObject obj, bool includeInactive) => !obj.IsDestroying && (includeInactive || obj.ActiveInHierarchy);

    static SceneObject? FindByName(Transform t, string name, bool includeInactive)
    {
        if (t.Name == name && Findable(t.SceneObject, includeInactive))
        {
            return t.SceneObject;
        }
        if (!includeInactive && !t.SceneObject.ActiveSelf)
        {
            // Nothing below an inactive object is active.
            return null;
        }
        foreach (Transform child in t.Children)
        {
            SceneObject? found = FindByName(child, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
