using System.Numerics;

namespace Engine;

/// <summary>Tints of a selectable's graphic per state (multiplied with the graphic's own colour).</summary>
public struct StateColors
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;

    public static StateColors Default => new()
    {
        Normal = new Color(0.88f, 0.88f, 0.88f),
        Highlighted = Color.White,
        Pressed = new Color(0.62f, 0.62f, 0.62f),
        Selected = Color.White,
        Disabled = new Color(0.55f, 0.55f, 0.55f, 0.6f),
    };
}

/// <summary>
/// A UI element the player can point at, press and reach by keyboard or gamepad focus. Its look
/// follows its state (disabled, pressed, highlighted under the pointer, focused, normal) by tinting
/// its <see cref="TargetGraphic"/>. It is interactable while <see cref="Interactable"/> is set and
/// every <see cref="UiGroup"/> above it allows interaction.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable = true;
    public StateColors Colors = StateColors.Default;
    /// <summary>The graphic that shows the state; the image on the same object when unset.</summary>
    public UiGraphic? TargetGraphic;
    /// <summary>Reachable by focus navigation (an on-screen gameplay button may opt out).</summary>
    public bool Navigable = true;
    /// <summary>Explicit neighbours for focus moves; unset directions are found on screen.</summary>
    public Selectable? NavigateUp, NavigateDown, NavigateLeft, NavigateRight;

    [NonSerialized] internal bool hovered, pointerPressed, submitHeld;

    public override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Image>();
        if (TargetGraphic != null) TargetGraphic.tintedBy = this;
        World.GetSystem<UiSystem>().Register(this);
    }

    public override void OnDisable()
    {
        hovered = pointerPressed = submitHeld = false;
        World.FindSystem<UiSystem>()?.Unregister(this);
    }

    public RectTransform Rect => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Interactable by its own flag and by every UI group above it, and running.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGroup.Effective(Object).Interactable;

    /// <summary>Holds the keyboard/gamepad focus.</summary>
    public bool IsFocused => World.FindSystem<UiSystem>()?.Focused == this;

    public Color CurrentTint
    {
        get
        {
            if (!IsInteractable()) return Colors.Disabled;
            if ((pointerPressed && hovered) || submitHeld) return Colors.Pressed;
            if (hovered) return Colors.Highlighted;
            if (IsFocused) return Colors.Selected;
            return Colors.Normal;
        }
    }

    /// <summary>Gives this element the keyboard/gamepad focus.</summary>
    public void Focus() => World.GetSystem<UiSystem>().SetFocus(this);

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        pointerPressed = true;
        if (Navigable) World.GetSystem<UiSystem>().SetFocus(this, fromPointer: true);
    }

    public virtual void OnPointerUp(PointerEvent e) => pointerPressed = false;
    public virtual void OnPointerEnter(PointerEvent e) => hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => hovered = false;

    /// <summary>The submit control (Enter, Space, pad south) went down while this had the focus.</summary>
    public virtual void OnSubmit() { }

    /// <summary>A left (−1) or right (+1) move while this has the focus; true when it took the move (a slider steps) instead of the focus moving on.</summary>
    public virtual bool OnMoveAcross(int direction) => false;
}

/// <summary>A button: a click by pointer or by the submit control on the focused button calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    /// <summary>Clicks the button as the player would; nothing when it is not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEvent e) => Click();
    public override void OnSubmit() => Click();
}

/// <summary>
/// A menu for keyboard and gamepad: while active, focus navigation moves among the navigable,
/// interactable selectables below it, and the back control (Escape, pad east) calls
/// <see cref="OnBack"/>. When several are active, the most recently enabled one takes the controls.
/// Without an active menu, navigation keys do nothing to the UI, so gameplay keys never reach an
/// on-screen button by accident.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Takes the focus when the menu opens; the top-left selectable when unset.</summary>
    public Selectable? DefaultSelection;
    public readonly UiEvent OnBack = new();
    /// <summary>Space presses the focused button too; a prompt shown during play turns it off, Space being the jump there.</summary>
    public bool SpaceSubmits = true;

    [NonSerialized] internal long enableSeq;

    public override void OnEnable() => World.GetSystem<UiSystem>().Register(this);
    public override void OnDisable() => World.FindSystem<UiSystem>()?.Unregister(this);
}
