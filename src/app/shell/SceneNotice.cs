using SiteTour.App.I18n;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Shell;

/// <summary>
/// Tells the visitor on screen when a part of the tour could not be opened (the scene before it is back):
/// shows <see cref="notice"/> with the language table's text for <see cref="messageKey"/> for
/// <see cref="seconds"/>; <see cref="Say"/> shows another message the same way (a web page that cannot be
/// opened on this machine). Lives across scene loads.
/// </summary>
public class SceneNotice : Behaviour, ITextKeys
{
    public const string DefaultMessage = "This part of the tour could not be opened.";

    public SceneObject? notice;
    public Text? label;
    public string messageKey = "shell.load-failed";

    public IEnumerable<(string Field, string Key)> TextKeys() { yield return (nameof(messageKey), messageKey); }
    public float seconds = 5f;

    private float _left;

    protected override void OnCreate()
    {
        Engine.KeepAlive(SceneObject);
        Engine.Scenes.LoadFailed += Show;
    }

    protected override void OnDestroy() => Engine.Scenes.LoadFailed -= Show;

    protected override void Start()
    {
        if (_left <= 0f) notice?.SetActive(false);
    }

    private void Show(int scene) => Say(messageKey, DefaultMessage);

    /// <summary>Shows the current language's text for <paramref name="key"/> (or <paramref name="fallback"/>) for <see cref="seconds"/>, with <paramref name="fill"/>'s name in it replaced by its value.</summary>
    public void Say(string key, string fallback, (string Name, string Value) fill = default)
    {
        var text = LanguageTable.Of(World)?.GetText(key) ?? fallback;
        if (fill.Name != null) text = text.Replace(fill.Name, fill.Value, StringComparison.Ordinal);
        if (label != null) label.Text = text;
        notice?.SetActive(true);
        _left = seconds;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f) notice?.SetActive(false);
    }
}
