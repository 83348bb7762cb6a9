using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.App.Authoring;

/// <summary>
/// A strip of text over everything else, for the author's tools (the pose finder's help, a scene that
/// did not reload and why). It survives scene loads and never takes the pointer.
/// </summary>
public sealed class AuthorOverlay
{
    private readonly SceneObject _strip;
    private readonly Text _text;

    private AuthorOverlay(SceneObject strip, Text text)
    {
        _strip = strip;
        _text = text;
    }

    /// <param name="top">At the top edge of the window (else the bottom).</param>
    public static AuthorOverlay Create(Engine engine, string name, bool top, Color background, float height)
    {
        var root = engine.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.FitReferenceHeight = true;
        canvas.SortOrder = 10000;
        Stretch(root.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One);
        var strip = engine.CreateObject("Strip", root);
        var rect = strip.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.SizeDelta = new Vector2(0, height);
        var image = strip.AddComponent<Image>();
        image.Color = background;
        image.RaycastTarget = false;
        var label = engine.CreateObject("Text", strip);
        Stretch(label.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One).SizeDelta = new Vector2(-24, -12);
        var text = label.AddComponent<Text>();
        text.FontSize = 15;
        text.RaycastTarget = false;
        text.Alignment = TextAlignment.MiddleLeft;
        text.RichText = false;
        engine.KeepAlive(root);
        strip.SetActive(false);
        return new AuthorOverlay(strip, text);
    }

    public bool Shown => _strip.Exists && _strip.ActiveSelf;

    public void Show(string text)
    {
        if (!_strip.Exists) return;
        _text.Text = text;
        _strip.SetActive(true);
    }

    public void Hide()
    {
        if (_strip.Exists) _strip.SetActive(false);
    }

    private static RectTransform Stretch(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}
