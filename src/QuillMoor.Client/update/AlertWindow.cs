using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// The start-up's question box: a text, a yellow hint, confirm and cancel. Confirm runs the action given
/// to <see cref="Show(Action)"/> once; cancel quits the application. Texts set before the window exists
/// are ignored, as the pipeline only asks after the start chain has made it.
/// </summary>
public sealed class AlertWindow
{
    public const string BUNDLE = "prefabs$loadingpage$updatealertwindow.prefab.single";
    public const string OBJECT_NAME = "UpdateAlertWindow";

    readonly IUpdateContext ctx;
    readonly IStartupWindowFactory factory;

    public SceneObject? sceneObject;
    public SceneObject? cancelButton;
    public SceneObject? submitButton;
    public SceneObject? tipsTxt;

    /// <summary>The yellow text.</summary>
    public SceneObject? yellowTxt;

    public string defaultYellowTxt = CnRes.TIPS_9;

    public AlertWindow(IUpdateContext ctx, IStartupWindowFactory factory)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>Runs once on confirm, then is cleared (spelled so).</summary>
    public Action? OnSumbitClickEvent { get; set; }

    public Action? InitCompleted { get; set; }

    public bool IsShown => sceneObject is { IsDestroying: false, ActiveSelf: true };

    public string TipsText { get; private set; } = "";

    public string YellowText { get; private set; } = "";

    /// <summary>Makes the window under "CanvasContainer", hidden, and reports <see cref="InitCompleted"/> in the next frame.</summary>
    public void BeginLoad()
    {
        World world = ctx.World;
        Transform? parent = ctx.CanvasContainer?.Transform ?? world.Find("CanvasContainer", includeInactive: true)?.Transform;
        SceneObject window = factory.CreateAlertWindow(world, parent);
        window.Name = OBJECT_NAME;
        sceneObject = window;
        cancelButton = Child(window, "CancleButton");
        submitButton = Child(window, "SubmitButton");
        tipsTxt = Child(window, "TipsTxt");
        yellowTxt = Child(window, "Text");
        StartupWidgets.OnClick(submitButton, OnSubmit);
        StartupWidgets.OnClick(cancelButton, OnCancel);
        window.SetActive(false);
        ctx.InvokeNextFrame(() => InitCompleted?.Invoke());
    }

    [LuaExport]
    public void SetTipsTxt(string text)
    {
        if (sceneObject == null)
        {
            return;
        }
        TipsText = text ?? "";
        StartupWidgets.SetText(tipsTxt, TipsText);
    }

    [LuaExport]
    public void SetYellowTxt(string text)
    {
        if (sceneObject == null)
        {
            return;
        }
        YellowText = text ?? "";
        StartupWidgets.SetText(yellowTxt, YellowText);
    }

    [LuaExport]
    public void SetDefaultYellowTxt() => SetYellowTxt(defaultYellowTxt);

    [LuaExport]
    public void Show() => sceneObject?.SetActive(true);

    public void Show(Action onConfirm)
    {
        OnSumbitClickEvent = onConfirm;
        Show();
    }

    [LuaExport]
    public void Hide()
    {
        if (sceneObject is { IsDestroying: false })
        {
            sceneObject.SetActive(false);
        }
    }

    public void Release()
    {
        OnSumbitClickEvent = null;
        ctx.World.Destroy(sceneObject);
        sceneObject = null;
    }

    /// <summary>The confirm button: runs the confirm action once and hides the window.</summary>
    public void OnSubmit()
    {
        Action? action = OnSumbitClickEvent;
        OnSumbitClickEvent = null;
        Hide();
        action?.Invoke();
    }

    /// <summary>The cancel button: hides the window and quits.</summary>
    public void OnCancel()
    {
        Hide();
        ctx.World.Quit();
    }

    static SceneObject? Child(SceneObject root, string name)
    {
        SceneObject? found = root.Transform.FindDeep(name)?.SceneObject;
        if (found == null)
        {
            Log.Error($"{OBJECT_NAME} has no child \"{name}\"");
        }
        return found;
    }
}
