/*
 * Turns pointer events and the interactable flag into one of four states and shows it as a tint on
 * a graphic. The event methods and setters change a flag or setting and then call ApplyState,
 * which either sets the tint at once or records a fade that Update carries on frame by frame.
 * CurrentState is computed from the flags on each read, so a new flag change needs its own
 * ApplyState call to become visible.
 */
using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// Base of controls the player presses. It follows the pointer (over it, pressed on it) and tints its
/// <see cref="TargetGraphic"/> with the colour of its state, fading over <see cref="ColorBlock.FadeDuration"/>
/// of real time. A control that is not interactable still takes the pointer's events (presses do not fall
/// through it) but ignores them.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    Graphic? targetGraphic;
    ColorBlock colors = ColorBlock.Default;
    bool pointerInside;
    bool pointerDown;
    Color fadeFrom = Color.White;
    Color fadeTo = Color.White;
    float fadeElapsed;
    float fadeDuration;
    bool fading;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                if (!value)
                {
                    // Forgets the press, so a control made interactable again while the pointer is
                    // still held does not come back as Pressed. pointerInside is kept and can make
                    // it Highlighted.
                    pointerDown = false;
                }
                ApplyState(instant: false);
            }
        }
    }

    /// <summary>The graphic that shows the state; the graphic on the same object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set
        {
            if (targetGraphic != value)
            {
                if (targetGraphic != null)
                {
                    // The old graphic gets its neutral tint back before it is let go, since later
                    // state changes reach only the new one.
                    targetGraphic.Tint = Color.White;
                }
                targetGraphic = value;
                ApplyState(instant: true);
            }
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyState(instant: true);
        }
    }

    /// <summary>Interactable and active.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    /// <summary>
    /// The order decides: a press outranks hovering, so a control stays Pressed when the pointer
    /// leaves it while held, until OnPointerUp.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnEnable() => ApplyState(instant: true);

    /// <summary>
    /// Clears hover and press, so the control is enabled again without them, and leaves the graphic
    /// untinted. The Disabled colour is therefore seen only on an active control that is not
    /// interactable.
    /// </summary>
    protected internal override void OnDisable()
    {
        pointerInside = pointerDown = false;
        fading = false;
        if (targetGraphic != null && !targetGraphic.IsDestroyed)
        {
            targetGraphic.Tint = Color.White;
        }
    }

    protected internal override void Update()
    {
        if (!fading || targetGraphic == null)
        {
            return;
        }
        fadeElapsed += World!.Time.UnscaledDeltaTime;
        float t = fadeDuration <= 0 ? 1 : Math.Clamp(fadeElapsed / fadeDuration, 0, 1);
        targetGraphic.Tint = Color.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1)
        {
            fading = false;
        }
    }

    protected internal override void OnPointerDown(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            pointerDown = true;
            ApplyState(instant: false);
        }
    }

    protected internal override void OnPointerUp(PointerEvent pointer)
    {
        pointerDown = false;
        ApplyState(instant: false);
    }

    /// <summary>
    /// Hovering is tracked even while the control is not interactable, unlike a press, so the
    /// highlight is right as soon as it becomes interactable.
    /// </summary>
    public virtual void OnPointerEnter(PointerEvent pointer)
    {
        pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEvent pointer)
    {
        pointerInside = false;
        ApplyState(instant: false);
    }

    /// <summary>
    /// Does nothing without a live graphic or while the control is inactive; OnEnable applies the
    /// state later.
    /// </summary>
    void ApplyState(bool instant)
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic == null || targetGraphic.IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }
        Color tint = CurrentState switch
        {
            SelectionState.Highlighted => colors.Highlighted,
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Disabled => colors.Disabled,
            _ => colors.Normal,
        } * colors.ColorMultiplier;
        if (instant || colors.FadeDuration <= 0)
        {
            fading = false;
            targetGraphic.Tint = tint;
            return;
        }
        // Starts from the tint shown now, so a fade interrupted halfway turns towards the new
        // colour without a jump. With a duration of 0.2, Update reaches t = 0.5 after 0.1 seconds.
        fadeFrom = targetGraphic.Tint;
        fadeTo = tint;
        fadeElapsed = 0;
        fadeDuration = colors.FadeDuration;
        fading = true;
    }
}
