using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.UI;

/// <summary>A selectable control that runs <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable
{
    UIEvent onClick = new();

    public UIEvent OnClick => onClick;

    /// <summary>Clicks the button from code, as a player would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    protected internal override void OnPointerClick(PointerEvent pointer) => Press();

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        onClick = onClick.Clone();
    }
}
