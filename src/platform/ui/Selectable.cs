using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// An element the visitor can operate: an interactable flag (combined with the canvas groups above it)
/// and colour-tint transitions of a target graphic for the normal, highlighted (pointer over it),
/// pressed and disabled states. Tints are brought up to date by the event system once per frame, so
/// subclasses are free to override any moment without calling the base.
/// </summary>
public class Selectable : UiBehaviour
{
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintElapsed;
    private bool _tintStarted;

    /// <summary>When false the element shows its disabled tint and does not react.</summary>
    public bool Interactable = true;

    public SelectableTransition Transition = SelectableTransition.ColorTint;

    /// <summary>The graphic tinted by the transitions; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds a tint change takes; 0 switches at once.</summary>
    public float FadeDuration = 0.1f;

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState { get; private set; }

    /// <summary>
    /// Enter or Space on the element while it has the keyboard focus: what a tap on it does. Nothing by
    /// default; an element a tap operates (a button, a picture that opens enlarged) does the same here.
    /// </summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Combined(SceneObject).Interactable;

    /// <summary>Works out the state from the pointer and eases the target graphic's tint towards it.</summary>
    internal void UpdateState(float deltaTime)
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : IsPressedHere() ? SelectionState.Pressed
            : IsUnder(Ui.HoveredObject) ? SelectionState.Highlighted
            : SelectionState.Normal;
        var graphic = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (graphic == null || Transition != SelectableTransition.ColorTint)
        {
            CurrentState = state;
            return;
        }
        var target = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        if (!_tintStarted || FadeDuration <= 0f)
        {
            _tintStarted = true;
            _tintFrom = _tintTo = target;
            _tintElapsed = FadeDuration;
        }
        else if (target != _tintTo)
        {
            _tintFrom = graphic.TintColor;
            _tintTo = target;
            _tintElapsed = 0f;
        }
        _tintElapsed += deltaTime;
        graphic.TintColor = FadeDuration <= 0f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, _tintElapsed / FadeDuration);
        CurrentState = state;
    }

    private bool IsPressedHere()
    {
        var press = Ui.CurrentPressHit;
        return press != null && IsUnder(press) && IsUnder(Ui.HoveredObject);
    }

    private bool IsUnder(Core.SceneObject? o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == SceneObject) return true;
        return false;
    }
}
