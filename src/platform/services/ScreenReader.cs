using System.Text;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Platform.Services;

/// <summary>
/// The screen reader: selecting an element moves the interface focus to it (the interface draws a ring
/// round it) and speaks its text through the backend's speech output, when there is one. Focus moved by
/// the keyboard is spoken the same way. Every focus move is logged as "focus: " and what it says (the
/// element's name when it has no text), a Tab that finds nothing as "focus: nothing", so a run shows
/// where the focus went with or without speech.
/// </summary>
public sealed class ScreenReader
{
    private readonly UiSystem _ui;
    private readonly EngineLog _log;
    private readonly StringBuilder _text = new();

    public ScreenReader(UiSystem ui, EngineLog log)
    {
        _ui = ui;
        _log = log;
        ui.FocusChanged += Announce;
        ui.NothingToFocus += () => _log.Info("focus: nothing");
    }

    /// <summary>Where speech goes; none when the machine cannot speak (the focus is still shown).</summary>
    public ISpeechOutput? Speech { get; set; }

    /// <summary>
    /// The voice to speak in: a language code such as "de" (null for the default). Anything but letters,
    /// digits and '-' is refused, since the code comes from content and is handed to another program.
    /// </summary>
    public string? Voice
    {
        get => _voice;
        set => _voice = value is { Length: > 0 and <= 32 } v && char.IsLetterOrDigit(v[0]) && v.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') ? v : null;
    }

    private string? _voice;

    /// <summary>The text spoken last, for logs and tests.</summary>
    public string LastSpoken { get; private set; } = "";

    /// <summary>Moves the focus to the element on <paramref name="element"/> and reads it out; again only with <paramref name="forceRepeat"/>.</summary>
    public void Select(SceneObject? element, bool forceRepeat = false) => _ui.Focus(element, forceRepeat);

    /// <summary>Reads <paramref name="element"/> out (a card as it opens) without moving the focus; not logged, as no focus moved.</summary>
    public void Read(SceneObject element)
    {
        LastSpoken = TextOf(element);
        if (LastSpoken.Length > 0) Speech?.Speak(LastSpoken, _voice);
    }

    private void Announce(SceneObject element)
    {
        LastSpoken = TextOf(element);
        _log.Info("focus: " + (LastSpoken.Length > 0 ? LastSpoken : element.Name));
        if (LastSpoken.Length > 0) Speech?.Speak(LastSpoken, _voice);
    }

    /// <summary>
    /// What an element says: the texts of the active labels on it and under it, in hierarchy order. An
    /// element with a <see cref="SpokenLabel"/> says that instead of its own texts and those under it; read
    /// as part of a group (a card as it opens) such a control is left out, so the card reads as its text.
    /// </summary>
    public string TextOf(SceneObject element)
    {
        _text.Clear();
        Collect(element, element);
        return _text.ToString();
    }

    private void Collect(SceneObject o, SceneObject root)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<SpokenLabel>() is { } spoken && spoken.text.Trim().Length > 0)
        {
            if (o == root) Append(spoken.text.Trim());
            return;
        }
        if (o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label) Append(label.TextWithoutMarkup.Trim());
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], root);
    }

    private void Append(string t)
    {
        if (t.Length == 0) return;
        if (_text.Length > 0) _text.Append(". ");
        _text.Append(t);
    }
}
