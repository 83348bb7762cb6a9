using SiteTour.App.I18n;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Shell;

/// <summary>
/// Tells the visitor on screen when a part of the tour could not be opened (the scene before it is back):
/// shows <see cref="notice"/> with the language table's text for <see cref="messageKey"/> for
/// <see cref="seconds"/>. Lives across scene loads.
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

    private void Show(int scene)
    {
        if (label != null) label.Text = LanguageTable.Of(World)?.GetText(messageKey) ?? DefaultMessage;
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
