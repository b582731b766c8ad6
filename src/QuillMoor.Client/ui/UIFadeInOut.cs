using QuillMoor.Engine;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.UI;

/// <summary>
/// Fades every graphic under its object in or out over a time (game-scaled); a fade-out ends by
/// deactivating the object. A time of 0 or less never progresses: the graphics stay at the starting alpha.
/// </summary>
public sealed class UIFadeInOut : Component
{
    const int IDLE = 0, FADING_IN = 1, FADING_OUT = 2;

    public List<Graphic>? graphicsList;
    public float fadeTime;
    public float fadeTimeTemp;
    public int fadeType;

    [LuaExport]
    public void FadeIn(float time)
    {
        Gather();
        fadeTime = time;
        fadeTimeTemp = 0f;
        fadeType = FADING_IN;
        SetAlpha(0f);
        SceneObject.SetActive(true);
    }

    [LuaExport]
    public void FadeOut(float time)
    {
        Gather();
        fadeTimeTemp = 0f;
        fadeType = FADING_OUT;
        fadeTime = time;
        SetAlpha(1f);
    }

    protected override void Update()
    {
        if (fadeType <= IDLE || fadeTime <= 0f)
        {
            return;
        }
        float r = (fadeTime - fadeTimeTemp) / fadeTime;
        SetAlpha(fadeType == FADING_IN ? 1f - r : r);
        fadeTimeTemp += World!.Time.DeltaTime;
        if (fadeTimeTemp < fadeTime)
        {
            return;
        }
        if (fadeType == FADING_IN)
        {
            SetAlpha(1f);
        }
        else
        {
            SceneObject.SetActive(false);
        }
        fadeTime = 0f;
        fadeTimeTemp = 0f;
        fadeType = IDLE;
    }

    void Gather()
    {
        if (graphicsList != null)
        {
            return;
        }
        graphicsList = new List<Graphic>();
        Collect(SceneObject, graphicsList);
    }

    /// <summary>
    /// The graphics of the object and of its descendants that are active themselves, parents first. The
    /// object's own state does not count: a fade-in usually starts on a hidden object.
    /// </summary>
    static void Collect(SceneObject obj, List<Graphic> into)
    {
        var found = new List<Graphic>();
        obj.GetComponents(found);
        into.AddRange(found);
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf)
            {
                Collect(child.SceneObject, into);
            }
        }
    }

    void SetAlpha(float alpha)
    {
        foreach (Graphic g in graphicsList!)
        {
            Color c = g.Color;
            c.a = alpha;
            g.Color = c;
        }
    }
}
