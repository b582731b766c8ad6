using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// The start-up's loading page: a title line, a message line, a progress bar and a repair button. Texts
/// shown before the page exists are kept and shown once it is made. Hiding it keeps it for five minutes so
/// that a quick return (a scene change that shows it again) does not rebuild it.
/// </summary>
/// <remarks>
/// <see cref="Show"/>'s text ("进入游戏", "进入游戏." …) and <see cref="Progress(string, float)"/>'s message
/// are two lines: the road shows the one and at once reports progress on the other, so one shared line
/// would never let the first be seen. A page made without the title line ("TitleTxt") shows both on the
/// message line, the later one winning.
/// </remarks>
public sealed class LoadingPage
{
    public const string BUNDLE = "prefabs$loadingpage$loadingpage.prefab.single";
    public const string BACKGROUND_BUNDLE = "textures$bigbgpref$loadingpagebg.prefab.single";
    public const string OBJECT_NAME = "LoadingPage";
    public const float DESTROY_DELAY_MSEC = 300000f;

    readonly IUpdateContext ctx;
    readonly IStartupWindowFactory factory;
    readonly Action restoreClient;
    IDisposable? destroyTask;
    string? pendingText;
    bool loading;

    public SceneObject? sceneObject;
    public SceneObject? startPageArea;
    public SceneObject? titleTxt;
    public SceneObject? msgTxt;
    public SceneObject? progressBar;
    public SceneObject? repairButton;

    public LoadingPage(IUpdateContext ctx, IStartupWindowFactory factory)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.factory = factory ?? throw new ArgumentNullException(nameof(factory));
        restoreClient = RestoreClient;
    }

    /// <summary>Runs once the page is made and set up.</summary>
    public Action? SetupCompleted { get; set; }

    public bool IsShown { get; private set; }

    public bool Exists => sceneObject is { IsDestroying: false };

    /// <summary>The text of the last <see cref="Show"/> that was not blank.</summary>
    public string Title { get; private set; } = "";

    /// <summary>The progress message.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Progress in percent, 0..100.</summary>
    public float Percent { get; private set; }

    /// <summary>Whether the title and message lines and the bar are showing.</summary>
    public bool ProgressVisible { get; private set; }

    /// <summary>Makes the page (hidden until shown) and reports <see cref="SetupCompleted"/> in the next frame.</summary>
    public void Load()
    {
        if (Exists || loading)
        {
            return;
        }
        loading = true;
        World world = ctx.World;
        Transform? parent = ctx.BaseCanvas?.Transform ?? ctx.CanvasContainer?.Transform;
        SceneObject page = factory.CreateLoadingPage(world, parent);
        page.Name = OBJECT_NAME;
        sceneObject = page;
        startPageArea = page.Transform.FindDeep("StartPageArea")?.SceneObject;
        titleTxt = page.Transform.FindDeep("TitleTxt")?.SceneObject;
        msgTxt = page.Transform.FindDeep("MsgTxt")?.SceneObject;
        progressBar = page.Transform.FindDeep("ProgressBar")?.SceneObject;
        repairButton = page.Transform.FindDeep("RepairButton")?.SceneObject;
        StartupWidgets.OnClick(repairButton, () => ShowRepairPrompt(CnRes.TIPS_10));
        loading = false;
        page.SetActive(IsShown);
        if (IsShown)
        {
            Apply(pendingText ?? "");
        }
        pendingText = null;
        ctx.InvokeNextFrame(() => SetupCompleted?.Invoke());
    }

    [LuaExport]
    public void Show(string text)
    {
        if (destroyTask != null)
        {
            destroyTask.Dispose();
            destroyTask = null;
        }
        IsShown = true;
        if (!Exists)
        {
            pendingText = text;
            Load();
            return;
        }
        sceneObject!.SetActive(true);
        Apply(text);
    }

    void Apply(string text)
    {
        bool visible = !string.IsNullOrWhiteSpace(text);
        ProgressVisible = visible;
        StartupWidgets.SetActive(startPageArea, visible);
        StartupWidgets.SetActive(titleTxt, visible);
        StartupWidgets.SetActive(msgTxt, visible);
        StartupWidgets.SetActive(progressBar, visible);
        if (visible)
        {
            SetProgress(0);
            Title = text;
            StartupWidgets.SetText(titleTxt ?? msgTxt, text);
        }
    }

    /// <summary>Sets the message and the bar (percent 0..100); ignored before the page exists.</summary>
    [LuaExport]
    public void Progress(string text, float percent)
    {
        if (!Exists)
        {
            return;
        }
        SetMessage(text);
        SetProgress(percent);
    }

    [LuaExport]
    public void Progress(float percent)
    {
        if (!Exists)
        {
            return;
        }
        SetProgress(percent);
    }

    void SetMessage(string text)
    {
        Message = text ?? "";
        StartupWidgets.SetText(msgTxt, Message);
    }

    void SetProgress(float percent)
    {
        Percent = float.IsNaN(percent) ? 0 : Math.Clamp(percent, 0, 100);
        StartupWidgets.SetFill(progressBar, Percent / 100f);
    }

    /// <summary>Hides the page and destroys it after five minutes unless it is shown again first.</summary>
    [LuaExport]
    public void Hide()
    {
        if (!IsShown)
        {
            return;
        }
        IsShown = false;
        if (Exists)
        {
            sceneObject!.SetActive(false);
        }
        destroyTask = ctx.After(DESTROY_DELAY_MSEC, () =>
        {
            destroyTask = null;
            if (!IsShown)
            {
                ctx.World.Destroy(sceneObject);
                sceneObject = null;
            }
        });
    }

    /// <summary>
    /// True while the alert window asks the repair question (until it is answered, or another question
    /// takes the window); the start-up waits before entering the game.
    /// </summary>
    public bool RepairPromptOpen => ctx.AlertWindow is { IsShown: true } alert && ReferenceEquals(alert.OnSumbitClickEvent, restoreClient);

    /// <summary>Asks the user to repair; confirm clears the cache and restarts the client (<see cref="RestoreClient"/>).</summary>
    public void ShowRepairPrompt(string text)
    {
        AlertWindow? alert = ctx.AlertWindow;
        if (alert == null)
        {
            Log.Error("修复提示无法显示: " + text);
            return;
        }
        alert.SetTipsTxt(text);
        alert.SetDefaultYellowTxt();
        alert.Show(restoreClient);
    }

    /// <summary>Clears the stored "time_reg", deletes the local resource cache and restarts the client on a fresh cache.</summary>
    public void RestoreClient()
    {
        ctx.World.Preferences.SetString("time_reg", "");
        ctx.World.Preferences.SaveIfDirty();
        string cache = Path.Combine(ctx.LocalPath, "res");
        try
        {
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("清除本地缓存失败: " + cache + " " + e.Message);
        }
        Log.Info("修复: 本地缓存已清除, 客户端重新启动");
        ctx.World.RequestRestart();
    }
}
