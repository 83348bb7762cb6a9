using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.I18n;

/// <summary>
/// Shows the language table's text for <see cref="key"/> in the label on its object (rich-text and plain
/// label alike), or in the spoken label of a control drawn as a sign. Without a text for the key, or without a
/// table, the label keeps the text it was authored with.
/// </summary>
[ContentName("translateText")]
public class TranslateText : Behaviour, ITextKeys
{
    public string key = "";

    public IEnumerable<(string Field, string Key)> TextKeys() { yield return (nameof(key), key); }

    private RichTextLabel? _rich;
    private Text? _plain;
    private SpokenLabel? _spoken;
    private string? _authoredSpoken;
    private string? _authoredRich;
    private string? _authoredPlain;
    private bool _started;

    // Taken as soon as the label is switched on rather than at its first frame: a label that appears in
    // the middle of a frame (a page shown, then read out) already has the right text.
    protected override void OnEnable() => TakeText();

    protected override void Start() => TakeText();

    private void TakeText()
    {
        if (!_started)
        {
            _rich = SceneObject.GetComponent<RichTextLabel>();
            _plain = SceneObject.GetComponent<Text>();
            _authoredRich = _rich?.Text;
            _authoredPlain = _plain?.Text;
            _spoken = SceneObject.GetComponent<SpokenLabel>();
            _authoredSpoken = _spoken?.text;
            _started = true;
        }
        Refresh();
    }

    /// <summary>Takes the current language's text again (the table calls it when the language changes, for labels that have been on).</summary>
    [ContentName("refresh")]
    public void Refresh()
    {
        if (!_started) return;
        var text = LanguageTable.Of(World)?.GetText(key);
        if (_rich is { Exists: true }) _rich.Text = text ?? _authoredRich ?? "";
        if (_plain is { Exists: true }) _plain.Text = text ?? _authoredPlain ?? "";
        if (_spoken is { Exists: true }) _spoken.text = text ?? _authoredSpoken ?? "";
    }
}
