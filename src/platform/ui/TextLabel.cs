using System.Numerics;

namespace SiteTour.Platform.UI;

/// <summary>
/// A text label: text in a rectangle with a size, colour, alignment, word wrapping and overflow, with
/// optional rich-text tags. The layout is regenerated when something it depends on changed, at the
/// latest when the label is drawn; <see cref="ForceMeshUpdate"/> does it at once.
/// </summary>
public abstract class TextLabel : Graphic
{
    private string _text = "";
    private float _fontSize = 14f;
    private FontStyle _fontStyle;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private int _version;
    private int _laidOutVersion = -1;
    private int _laidOutMetrics = -1;
    private Math.Rect _laidOutRect;
    private TextLayoutResult? _layout;

    /// <summary>The text as authored, markup included.</summary>
    public string Text { get => _text; set => Change(ref _text, value ?? ""); }

    /// <summary>Size in canvas units (pixels at scale 1).</summary>
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value); }

    public FontStyle FontStyle { get => _fontStyle; set => Change(ref _fontStyle, value); }

    public TextAlignment Alignment { get => _alignment; set => Change(ref _alignment, value); }

    /// <summary>Break lines at spaces (and inside words that are wider than the rectangle).</summary>
    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }

    public TextOverflow Overflow { get => _overflow; set => Change(ref _overflow, value); }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>Whether tags such as &lt;b&gt; style the text; when false they show as written.</summary>
    public bool RichText { get => _richText; set => Change(ref _richText, value); }

    /// <summary>The text as displayed: markup tags removed (line-break tags become "\n").</summary>
    public string TextWithoutMarkup => _richText ? RichTextParser.Strip(_text) : _text;

    /// <summary>The current layout, regenerated first when it is out of date.</summary>
    public TextLayoutResult Layout
    {
        get
        {
            Regenerate(force: false);
            return _layout!;
        }
    }

    /// <summary>Width and height the text needs with the present wrapping.</summary>
    public Vector2 PreferredSize => Layout.PreferredSize;

    /// <summary>Regenerates the text layout now.</summary>
    public void ForceMeshUpdate() => Regenerate(force: true);

    private void Regenerate(bool force)
    {
        var rect = RectTransform.Rect;
        int metricsVersion = Ui.FontMetricsVersion;
        if (!force && _layout != null && _laidOutVersion == _version && _laidOutMetrics == metricsVersion && _laidOutRect == rect) return;
        var spans = RichTextParser.Parse(_text, _richText, _fontSize);
        if (_fontStyle != FontStyle.Normal)
            for (int i = 0; i < spans.Count; i++) spans[i] = spans[i] with { Style = spans[i].Style | _fontStyle };
        _layout = TextLayout.Run(spans, _fontSize, Ui.FontMetrics, rect, _wrap, _alignment, _overflow, _lineSpacing);
        _laidOutVersion = _version;
        _laidOutMetrics = metricsVersion;
        _laidOutRect = rect;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }

    internal override void AddDrawItems(UiDrawList list, in UiDrawContext context)
    {
        var layout = Layout;
        if (layout.Runs.Count == 0) return;
        var m = context.Rect.ToScreen;
        var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var item = context.Append(list, this, UiDrawKind.Text, Color);
        var runs = item.Runs;
        for (int i = 0; i < layout.Runs.Count; i++)
        {
            var r = layout.Runs[i];
            // Run colours carry the same tint and inherited alpha as the item.
            var c = (r.Color ?? Color) * TintColor;
            runs.Add(new UiTextRun(r.Text, Vector2.Transform(r.TopLeft, m), r.FontSize * scale.Y, c.WithAlpha(c.A * context.Alpha), r.Style, r.Width * scale.X));
        }
    }
}

/// <summary>A plain text label.</summary>
public sealed class Text : TextLabel
{
}

/// <summary>A rich-text label; the same layout as <see cref="Text"/>, kept as its own kind so an object can carry both.</summary>
public sealed class RichTextLabel : TextLabel
{
}
