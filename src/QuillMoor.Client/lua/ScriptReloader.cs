using System.Numerics;
using QuillMoor.Client.Core;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

using World = QuillMoor.Engine.World;

/// <summary>
/// The editor road's live scripts: while an editor run plays, the script folders of the sources are looked at
/// twice a second (of real time), and every script saved since is run again in the living state; F5 runs them
/// all again. Then the start class's "OnReload"(list of module names) is called, when it has one, so the game
/// can rebuild what it made from the old code. A reload that fails is logged and shown over the game in a
/// banner until a reload succeeds; the game keeps running on what it had.
/// </summary>
/// <remarks>
/// LIMITS: a module runs again as a whole, so its top-level code must be safe to run twice (a class helper
/// that keeps the class table keeps live instances on the new methods); values other modules took from it
/// at their own require keep the old ones. Deleted files are forgotten, not undone. Looking at a few dozen
/// files' times is cheap; it happens on the main thread, with no watcher thread to synchronise.
/// </remarks>
public sealed class ScriptReloader : Component
{
    public const string BANNER = "ScriptReloadBanner";
    public const string RELOAD_METHOD = "OnReload";
    public const double POLL_SECONDS = 0.5;

    readonly Dictionary<string, (DateTime Time, long Length)> seen = new(StringComparer.Ordinal);
    string[] folders = [];
    double nextPoll;
    SceneObject? banner;

    /// <summary>The start class instance told about reloads, or null.</summary>
    public LuaTableProxy? StartClass { get; set; }

    /// <summary>The last reload's failure ("file:line: message"), or null when it succeeded or none ran.</summary>
    public string? LastError { get; private set; }

    /// <summary>Reloads so far (a test or a tool may wait for the next one).</summary>
    public int Reloads { get; private set; }

    protected override void Start()
    {
        string current = LuaSvrManager.GetInstance().Context?.CurrentFolder.Replace('\\', '/') ?? "";
        folders = [current + "/../lua/", current + "/../data/lua/"];
        Changed();
        nextPoll = World!.Time.RealTime + POLL_SECONDS;
    }

    protected override void Update()
    {
        World world = World!;
        if (world.Input.GetKeyDown(Key.F5))
        {
            Changed();
            Reload(seen.Keys.Select(Module).OfType<string>().ToList());
            return;
        }
        if (world.Time.RealTime < nextPoll)
        {
            return;
        }
        nextPoll = world.Time.RealTime + POLL_SECONDS;
        List<string> changed = Changed();
        if (changed.Count > 0)
        {
            Reload(changed.Select(Module).OfType<string>().ToList());
        }
    }

    /// <summary>Runs the modules again, tells the start class and shows or clears the banner.</summary>
    public void Reload(IReadOnlyList<string> modules)
    {
        if (modules.Count == 0)
        {
            return;
        }
        LastError = LuaSvrManager.GetInstance().ReloadModules(modules);
        Reloads++;
        if (LastError == null)
        {
            Log.Info("scripts reloaded: " + string.Join(", ", modules));
            if (StartClass != null && LuaSvrManager.GetInstance().LuaState is { } state)
            {
                using LuaTable names = state.NewTable(modules.Count);
                for (int i = 0; i < modules.Count; i++)
                {
                    names[i + 1] = modules[i];
                }
                StartClass.CallMethod<object>(RELOAD_METHOD, names);
            }
            HideBanner();
        }
        else
        {
            ShowBanner("脚本重新加载失败 (script reload failed): " + LastError);
        }
    }

    /// <summary>The script files whose time or length changed since the last look (all of them the first time).</summary>
    List<string> Changed()
    {
        var changed = new List<string>();
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories))
            {
                var info = new FileInfo(file);
                // A release's editor layout links each script to its file; the file's times are the ones to watch.
                if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
                {
                    info = target;
                }
                (DateTime, long) stamp = (info.LastWriteTimeUtc, info.Length);
                string key = file.Replace('\\', '/');
                if (!seen.TryGetValue(key, out (DateTime, long) before) || before != stamp)
                {
                    seen[key] = stamp;
                    changed.Add(key);
                }
            }
        }
        changed.Sort(StringComparer.Ordinal);
        return changed;
    }

    string? Module(string file)
    {
        foreach (string folder in folders)
        {
            if (LuaSvrManager.EditorModuleName(folder, file) is { } name)
            {
                return name;
            }
        }
        return null;
    }

    void ShowBanner(string text)
    {
        World world = World!;
        if (banner == null || banner.IsDestroyed)
        {
            RectTransform root = UIHierarchy.CreateObject(world, BANNER);
            world.KeepAcrossScenes(root.SceneObject);
            Canvas canvas = root.SceneObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            canvas.SortingOrder = short.MaxValue;
            RectTransform strip = UIHierarchy.CreateObject(world, "Strip", root.Transform);
            strip.AnchorMin = new Vector2(0, 1);
            strip.AnchorMax = new Vector2(1, 1);
            strip.Pivot = new Vector2(0.5f, 1);
            strip.SizeDelta = new Vector2(0, 72);
            strip.AnchoredPosition = Vector2.Zero;
            Image plate = strip.SceneObject.AddComponent<Image>();
            plate.Color = new Color(0.55f, 0.05f, 0.08f, 0.9f);
            plate.RaycastTarget = false;
            RectTransform line = UIHierarchy.CreateObject(world, "Text", strip.Transform);
            line.StretchToParent(16, 0, 16, 0);
            Text label = line.SceneObject.AddComponent<Text>();
            label.Font = DefaultFont.Get(world.Paths.StreamingAssetsPath);
            label.FontSize = 20;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
            banner = root.SceneObject;
        }
        banner.GetComponentInChildren<Text>()!.Content = text;
    }

    void HideBanner()
    {
        if (banner != null && !banner.IsDestroyed)
        {
            World!.Destroy(banner);
        }
        banner = null;
    }
}
