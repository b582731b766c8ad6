using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

/// <summary>
/// The few things the start-up windows do to their parts: set a text, fill a bar, show or hide a part,
/// listen to a click. Parts that a window's tree lacks are skipped (the window logs the missing name once).
/// </summary>
static class StartupWidgets
{
    public static void SetText(SceneObject? obj, string text)
    {
        if (obj == null)
        {
            return;
        }
        obj.GetOrAddComponent<StartupLabel>().text = text;
    }

    public static void SetFill(SceneObject? bar, float amount)
    {
        if (bar == null)
        {
            return;
        }
        bar.GetOrAddComponent<StartupLabel>().fill = Math.Clamp(amount, 0, 1);
    }

    public static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    public static void OnClick(SceneObject? obj, Action action)
    {
        if (obj == null)
        {
            return;
        }
        obj.GetOrAddComponent<StartupLabel>().click += action;
    }
}

/// <summary>Holds a part's text, fill and click while the user-interface toolkit is not wired in.</summary>
sealed class StartupLabel : Component
{
    public string text = "";
    public float fill;
    public Action? click;
}
