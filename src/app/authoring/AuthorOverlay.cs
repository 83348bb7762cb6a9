using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.App.Authoring;

/// <summary>
/// A strip of text for the author's tools (the pose finder's help, a scene that did not reload and why).
/// It survives scene loads and never takes the pointer. A strip under the interface is drawn before every
/// scene canvas, so the scene's controls stay visible and usable over it while the author works; a strip
/// over it is for what must be read before anything else.
/// </summary>
public sealed class AuthorOverlay
{
    private const float Padding = 12f;

    private readonly SceneObject _strip;
    private readonly RectTransform _rect;
    private readonly Text _text;
    private readonly float _minHeight;

    private AuthorOverlay(SceneObject strip, RectTransform rect, Text text, float minHeight)
    {
        _strip = strip;
        _rect = rect;
        _text = text;
        _minHeight = minHeight;
    }

    /// <param name="top">At the top edge of the window (else the bottom).</param>
    /// <param name="height">The strip's least height in units; it grows to hold every line shown.</param>
    /// <param name="underInterface">Drawn under the scene's interface, its lines centred in small type (else over everything, left-aligned).</param>
    public static AuthorOverlay Create(Engine engine, string name, bool top, Color background, float height, bool underInterface)
    {
        var root = engine.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.FitReferenceHeight = true;
        canvas.SortOrder = underInterface ? -10000 : 10000;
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
        Stretch(label.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One).SizeDelta = new Vector2(-24, -Padding);
        var text = label.AddComponent<Text>();
        text.FontSize = underInterface ? 13 : 15;
        text.RaycastTarget = false;
        text.Alignment = underInterface ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft;
        text.RichText = false;
        engine.KeepAlive(root);
        strip.SetActive(false);
        return new AuthorOverlay(strip, rect, text, height);
    }

    public bool Shown => _strip.Exists && _strip.ActiveSelf;

    public void Show(string text)
    {
        if (!_strip.Exists) return;
        _text.Text = text;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        _rect.SizeDelta = new Vector2(0, MathF.Max(_minHeight, Padding + lines * _text.FontSize * 1.3f));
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
