using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>Base of the toolkit's components: reaches the element's rectangle and the engine's user-interface system.</summary>
public abstract class UiBehaviour : BehaviourBase
{
    private RectTransform? _rect;

    /// <summary>The rectangle of this element; one is added (centred, 100 × 100) when the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is { Exists: true }) return _rect;
            _rect = SceneObject.GetComponent<RectTransform>();
            if (_rect == null) _rect = Ui.AddAutomaticRect(SceneObject);
            return _rect;
        }
    }

    /// <summary>The interface system of this element's engine; set when the element joins its object.</summary>
    protected internal UiSystem Ui { get; internal set; } = null!;
}
