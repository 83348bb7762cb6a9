using SiteTour.App.I18n;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;
using SiteTour.Tests.UI;

namespace SiteTour.Tests.Visitor;

/// <summary>One thing a visitor would meet: where (scene, state, window size, language, element) and what.</summary>
internal sealed record Breach(string Scene, string State, string Size, string Language, string Element, string Rule, string Detail)
{
    public override string ToString() => $"{Scene} · {State} · {Size} · {Language} · {Element}: {Rule} ({Detail})";
}

/// <summary>
/// What every settled state of a scene must give a visitor, read from the interface's draw list, its hit
/// test, the keyboard order and the screen reader: text that fits, controls apart and big enough, the
/// focus ring under what covers its element, readable contrast, the chosen language throughout, and
/// every control spoken by its label.
/// </summary>
internal sealed class VisitorRules(Visitor visitor, string scene)
{
    /// <summary>The smallest hit area a finger can be trusted to find, at the smallest window.</summary>
    public const float MinimumTarget = 44f;

    private readonly Engine _engine = visitor.Engine;
    public List<Breach> Breaches { get; } = new();
    private string _state = "";

    private void Add(string element, string rule, string detail) =>
        Breaches.Add(new Breach(scene, _state, $"{visitor.Width}x{visitor.Height}", LanguageName(), element, rule, detail));

    private string LanguageName() => LanguageTable.Of(_engine)?.languages.Find(l => l.languageID == visitor.Language)?.languageString ?? visitor.Language.ToString();

    /// <summary>Checks the state now on screen; <paramref name="card"/> names a card that has just opened and must have been read out.</summary>
    public void Check(string state, string? card = null)
    {
        _state = state;
        visitor.Rest();
        var spokenOnOpen = string.Join(" ", visitor.TakeSpoken());
        if (card != null) CardWasSpoken(card, spokenOnOpen);
        // The focus the scene itself left (a page read out as it opened) is checked as it stands, then put back.
        var focused = _engine.Ui.Focused;
        if (focused != null)
        {
            FocusOnView(focused);
            RingInItsLayer(focused);
        }
        var items = _engine.Ui.BuildDrawList().Items.ToList();
        TextsFit(items);
        var live = LiveControls(items);
        ControlsApartAndReachable(live, items);
        Contrast(items);
        Language(items);
        FocusAndSpeech(items);
        _engine.Ui.Focus(focused);
        visitor.TakeSpoken();
    }

    /// <summary>Records a breach when what the visitor just did did not have its effect.</summary>
    public void Expect(bool held, string element, string rule, string detail = "")
    {
        if (!held) Add(element, rule, detail);
    }

    // ----- texts -----

    private void TextsFit(List<UiDrawItem> items)
    {
        foreach (var text in items)
        {
            // Texts fading in or out are on their way (a card sliding in): judged once they have settled.
            if (text.Kind != UiDrawKind.Text || text.Color.A < 0.99f || Visible(text) is null) continue;
            var runs = text.TextRuns.Where(r => r.Text.Trim().Length > 0).ToList();
            if (runs.Count == 0) continue;
            var box = text.ScreenRect;
            var bounds = Bounds(runs);
            string path = text.Source.Path;
            const float slack = 1.5f;
            if (bounds.XMin < box.XMin - slack || bounds.XMax > box.XMax + slack || bounds.YMin < box.YMin - slack - 0.3f * runs[0].FontSize || bounds.YMax > box.YMax + slack)
                Add(path, "text overflows its box", $"text {TextForm.Of(bounds)} in box {TextForm.Of(box)}: \"{Short(runs)}\"");
            var lines = runs.GroupBy(r => MathF.Round(r.Position.Y)).Select(g => string.Concat(g.Select(r => r.Text)).Trim()).ToList();
            if (lines.Count > 1 && lines.Any(l => l.Length == 1 && char.IsLetterOrDigit(l[0])))
                Add(path, "a line holds a single character", $"{lines.Count} lines: \"{Short(runs)}\"");
            if (text.Clip is { } clip && !Inside(bounds, clip, slack))
                Add(path, "glyphs clipped by a mask", $"text {TextForm.Of(bounds)} in view {TextForm.Of(clip)}");
            if (!Inside(bounds, new Rect(0, 0, visitor.Width, visitor.Height), slack))
                Add(path, "text runs off the window", TextForm.Of(bounds));
            CutByALaterPicture(items, text, bounds);
        }
    }

    /// <summary>A card drawn over part of a text cuts it: wholly covered is a layer above, half covered a collision.</summary>
    private void CutByALaterPicture(List<UiDrawItem> items, UiDrawItem text, Rect bounds)
    {
        for (int j = items.IndexOf(text) + 1; j < items.Count; j++)
        {
            var over = items[j];
            if (over.Kind != UiDrawKind.Picture || over.Color.A < 0.5f || Visible(over) is not { } v) continue;
            if (IsWithin(over.Source, text.Source) || (v.Width >= visitor.Width - 1 && v.Height >= visitor.Height - 1)) continue;
            if (Overlap(bounds, v) is { } o && !Inside(bounds, v, 0.5f) && o.Width * o.Height > 4f)
            {
                Add(text.Source.Path, "text cut by a picture drawn over it", $"{over.Source.Path} covers {o.Width:F0}x{o.Height:F0}");
                return;
            }
        }
    }

    private static string Short(List<UiTextRun> runs)
    {
        var s = string.Join(" ", runs.Select(r => r.Text.Trim()));
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    private static Rect Bounds(IEnumerable<UiTextRun> runs)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in runs)
        {
            x0 = MathF.Min(x0, r.Position.X);
            x1 = MathF.Max(x1, r.Position.X + r.Width);
            y1 = MathF.Max(y1, r.Position.Y);
            y0 = MathF.Min(y0, r.Position.Y - r.FontSize);
        }
        return Rect.FromMinMax(new(x0, y0), new(x1, y1));
    }

    // ----- controls -----

    /// <summary>Controls drawn and answering the pointer: the hit test at their visible centre finds them.</summary>
    private List<(UiDrawItem Item, Rect Rect)> LiveControls(List<UiDrawItem> items)
    {
        var live = new List<(UiDrawItem, Rect)>();
        var seen = new HashSet<SceneObject>();
        foreach (var item in items)
        {
            if (item.Kind != UiDrawKind.Picture || item.Source.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) continue;
            if (Visible(item) is not { } r || !seen.Add(item.Source)) continue;
            var g = CanvasGroup.Combined(item.Source);
            if (!g.BlocksRaycasts || g.Alpha < 0.5f) continue;
            var hit = _engine.Ui.Raycast(r.Center);
            if (hit == null || !IsWithin(hit, item.Source)) continue;
            live.Add((item, item.ScreenRect));
        }
        return live;
    }

    private void ControlsApartAndReachable(List<(UiDrawItem Item, Rect Rect)> live, List<UiDrawItem> items)
    {
        var window = new Rect(0, 0, visitor.Width, visitor.Height);
        bool smallest = visitor.Width <= 800 && visitor.Height <= 600;
        foreach (var (item, r) in live)
        {
            string path = item.Source.Path;
            if (!Inside(r, window, 0.5f)) Add(path, "control not wholly in the window", TextForm.Of(r));
            // The hit area as the pointer meets it: every corner of a 44 px square round the centre finds the control.
            if (smallest && HitAreaShortfall(item.Source, r) is { } missed)
                Add(path, "hit area under 44x44", $"drawn {r.Width:F1}x{r.Height:F1}, {missed}");
        }
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                var (a, b) = (live[i].Item.Source, live[j].Item.Source);
                if (IsWithin(a, b) || IsWithin(b, a)) continue;
                if (Overlap(live[i].Rect, live[j].Rect) is { } o)
                    Add(a.Path, "controls overlap", $"with {b.Path} by {o.Width:F0}x{o.Height:F0}");
            }
        var panels = Panels(items);
        foreach (var (item, r) in live)
            foreach (var panel in panels)
            {
                if (IsWithin(item.Source, panel.Source) || IsWithin(panel.Source, item.Source)) continue;
                // A control on a card stacked over another card lies on its own card, whatever is under that.
                if (Overlap(r, Visible(panel)!.Value) is { } o && !panels.Any(own => IsWithin(item.Source, own.Source)
                        && items.IndexOf(own) > items.IndexOf(panel) && Inside(o, Visible(own)!.Value, 0.5f)))
                    Add(item.Source.Path, "control overlaps a panel it does not belong to", $"{panel.Source.Path} by {o.Width:F0}x{o.Height:F0}");
            }
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                var (a, b) = (panels[i].Source, panels[j].Source);
                if (IsWithin(a, b) || IsWithin(b, a)) continue;
                // A card stacked wholly over another (a picture opened from a page) is a layer; a card cutting into another is not.
                var (ra, rb) = (Visible(panels[i])!.Value, Visible(panels[j])!.Value);
                if (Overlap(ra, rb) is { } o && !Inside(ra, rb, 0.5f) && !Inside(rb, ra, 0.5f))
                    Add(a.Path, "panels overlap", $"with {b.Path} by {o.Width:F0}x{o.Height:F0}");
            }
    }

    private string? HitAreaShortfall(SceneObject control, Rect r)
    {
        const float half = MinimumTarget / 2f - 0.5f;
        foreach (var (dx, dy) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
        {
            var at = r.Center + new System.Numerics.Vector2(dx, dy);
            var hit = _engine.Ui.Raycast(at);
            if (hit == null || !IsWithin(hit, control)) return $"a tap at {at.X:F0},{at.Y:F0} finds {hit?.Path ?? "nothing"}";
        }
        return null;
    }

    /// <summary>
    /// The panels drawn now: plain or pictured cards that stop the pointer, shown in earnest, neither a
    /// full-window backdrop nor a control.
    /// </summary>
    private List<UiDrawItem> Panels(List<UiDrawItem> items)
    {
        float scale = MathF.Min(visitor.Width / 1280f, visitor.Height / 720f);
        return items.Where(i => i.Kind == UiDrawKind.Picture && i.Color.A > 0.3f && Visible(i) is not null
                && i.Source.GetComponent<Selectable>() == null && i.Source.GetComponent<Graphic>() is { RaycastTarget: true }
                && CanvasGroup.Combined(i.Source).Alpha > 0.5f
                && !(i.ScreenRect.Width >= visitor.Width - 1 && i.ScreenRect.Height >= visitor.Height - 1)
                && i.ScreenRect.Width * i.ScreenRect.Height > 120 * 120 * scale * scale
                && !i.Source.Name.EndsWith("Scrollbar", StringComparison.Ordinal))
            .GroupBy(i => i.Source).Select(g => g.First()).ToList();
    }

    // ----- contrast -----

    private void Contrast(List<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var text = items[i];
            if (text.Kind != UiDrawKind.Text || text.Color.A < 0.99f || Visible(text) is null) continue;
            var runs = text.TextRuns.Where(r => r.Text.Trim().Length > 0).ToList();
            if (runs.Count == 0) continue;
            var bounds = Bounds(runs);
            var backing = items.Take(i).LastOrDefault(p => p.Kind == UiDrawKind.Picture && p.Color.A > 0.05f && Inside(bounds, p.ScreenRect, 0.5f));
            if (backing == null)
            {
                Add(text.Source.Path, "text has no backing", $"\"{Short(runs)}\" sits straight on the view");
                continue;
            }
            // A picture behind the text by its pixels under the text; a translucent backing over the lightest and the darkest view.
            var face = backing.Texture is { } texture ? MeanUnder(texture, backing, bounds) * backing.Color : backing.Color;
            foreach (var view in new[] { Color.White, Color.Black })
            {
                var behind = Color.Lerp(view, face with { A = 1f }, face.A);
                foreach (var run in runs)
                {
                    double ratio = TextContrast.Ratio(run.Color with { A = 1f }, behind);
                    if (ratio < 4.5)
                    {
                        Add(text.Source.Path, "contrast under 4.5:1", $"{ratio:F2} on {backing.Source.Path}: \"{run.Text.Trim()}\"");
                        goto next;
                    }
                }
            }
        next:;
        }
    }

    /// <summary>The mean colour of a picture over the part of the screen a text covers.</summary>
    private static Color MeanUnder(SiteTour.Platform.Render.Texture texture, UiDrawItem picture, Rect area)
    {
        var r = picture.ScreenRect;
        var uv = picture.UvRect;
        float red = 0, green = 0, blue = 0;
        int n = 0;
        for (int i = 0; i < 16; i++)
            for (int j = 0; j < 8; j++)
            {
                float x = area.XMin + (i + 0.5f) / 16f * area.Width, y = area.YMin + (j + 0.5f) / 8f * area.Height;
                float u = uv.X + (x - r.XMin) / r.Width * uv.Width, v = uv.Y + (y - r.YMin) / r.Height * uv.Height;
                int px = System.Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
                int py = System.Math.Clamp((int)((1f - v) * texture.Height), 0, texture.Height - 1);
                var c = texture.GetPixel(px, py);
                red += c.R; green += c.G; blue += c.B;
                n++;
            }
        return new Color(red / n, green / n, blue / n, 1f);
    }


    // ----- language -----

    private void Language(List<UiDrawItem> items)
    {
        if (visitor.Language == 0 || LanguageTable.Of(_engine) is not { } table) return;
        var untranslated = FirstLanguageOnly(table);
        foreach (var text in items)
        {
            if (text.Kind != UiDrawKind.Text || text.Color.A < 0.05f || Visible(text) is null) continue;
            if (text.Source.GetComponent<TextLabel>() is not { } label) continue;
            var shown = label.TextWithoutMarkup.Trim();
            if (untranslated.TryGetValue(shown, out var key))
                Add(text.Source.Path, "first-language text in another language", $"\"{(shown.Length > 40 ? shown[..40] + "…" : shown)}\" (key {key})");
        }
    }

    /// <summary>First-language texts whose key the current language translates differently, with their key.</summary>
    private Dictionary<string, string> FirstLanguageOnly(LanguageTable table)
    {
        var first = table.languages.Find(l => l.languageID == 0);
        var current = table.languages.Find(l => l.languageID == visitor.Language);
        var found = new Dictionary<string, string>();
        if (first == null || current == null) return found;
        var translated = current.textKeyValueList.GroupBy(t => t.key).ToDictionary(g => g.Key, g => g.First().value);
        foreach (var t in first.textKeyValueList)
            if (translated.TryGetValue(t.key, out var other) && other.Trim() != t.value.Trim() && t.value.Trim().Length > 1)
                found.TryAdd(t.value.Trim(), t.key);
        return found;
    }

    // ----- focus and speech -----

    private void FocusAndSpeech(List<UiDrawItem> items)
    {
        var order = _engine.Ui.KeyboardOrder().Select(s => s.SceneObject).ToList();
        foreach (var element in order)
        {
            if (!SeenOnScreen(element, items)) Add(element.Path, "focus lands on a control out of sight", "");
            _engine.Ui.Focus(element, forceRepeat: true);
            var said = _engine.ScreenReader.LastSpoken;
            if (said.Count(char.IsLetter) < 2)
                Add(element.Path, "focus not spoken with a label", said.Length == 0 ? $"says only its name \"{element.Name}\"" : $"says \"{said}\"");
            RingInItsLayer(element);
        }
    }

    /// <summary>Some of the control's own drawing (not its focus ring) shows: in the window and not wholly under an opaque picture drawn later.</summary>
    private bool SeenOnScreen(SceneObject element, List<UiDrawItem> items)
    {
        var ringColor = _engine.Ui.FocusRingColor;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!IsWithin(it.Source, element) || it.Color.A < 0.05f || Visible(it) is not { } shown) continue;
            if (it.Source == element && it.Texture == null && Near(it.Color, ringColor)) continue;
            bool covered = false;
            for (int j = i + 1; j < items.Count && !covered; j++)
            {
                var over = items[j];
                covered = over.Kind == UiDrawKind.Picture && over.Color.A >= 0.95f && !IsWithin(over.Source, element)
                    && Visible(over) is { } o && Inside(shown, o, 0.5f);
            }
            if (!covered) return true;
        }
        return false;
    }

    /// <summary>The ring is drawn right after its element's own drawing: nothing drawn between them may lie under the ring.</summary>
    /// <summary>The focus rests where the visitor can see it: not on a panel that has closed or slid away.</summary>
    private void FocusOnView(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()?.ScreenRect;
        bool onScreen = rect is { } r && r.XMax > 0 && r.YMax > 0 && r.XMin < visitor.Width && r.YMin < visitor.Height;
        if (!onScreen || !_engine.Ui.IsShown(element))
            Add(element.Path, "the focus rests on something out of view", rect is { } at ? TextForm.Of(at) : "no rectangle");
    }

    private void RingInItsLayer(SceneObject element)
    {
        var items = _engine.Ui.BuildDrawList().Items;
        var ringColor = _engine.Ui.FocusRingColor;
        int ring = -1, end = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            bool isRing = it.Source == element && it.Texture == null && i + 3 < items.Count
                && items[i + 1].Source == element && items[i + 2].Source == element && items[i + 3].Source == element
                && Near(it.Color, ringColor);
            if (isRing && ring < 0) { ring = i; i += 3; continue; }
            if (ring < 0 && IsWithin(it.Source, element)) end = i;
        }
        if (ring < 0) return;
        var bars = items.Skip(ring).Take(4).Select(b => b.ScreenRect).ToList();
        var outer = Rect.FromMinMax(new(bars.Min(b => b.XMin), bars.Min(b => b.YMin)), new(bars.Max(b => b.XMax), bars.Max(b => b.YMax)));
        for (int i = System.Math.Max(end + 1, 0); i < ring; i++)
        {
            var it = items[i];
            if (it.Color.A < 0.05f || Visible(it) is not { } v || IsWithin(it.Source, element) || IsWithin(element, it.Source)) continue;
            if (Overlap(v, outer) is not null)
            {
                Add(element.Path, "focus ring drawn over a later element", it.Source.Path);
                return;
            }
        }
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    private void CardWasSpoken(string card, string spoken)
    {
        var root = _engine.Find(card);
        if (root == null)
        {
            Add(card, "card to be read is missing", "");
            return;
        }
        foreach (var label in root.GetComponentsInChildren<TextLabel>())
        {
            var t = label.TextWithoutMarkup.Trim();
            if (t.Length < 2 || label.SceneObject.GetComponentInParent<Selectable>() != null) continue;
            if (!spoken.Contains(t, StringComparison.Ordinal))
                Add(label.SceneObject.Path, "card text not spoken on open", $"\"{(t.Length > 40 ? t[..40] + "…" : t)}\"; heard \"{(spoken.Length > 60 ? spoken[..60] + "…" : spoken)}\"");
        }
    }

    // ----- geometry -----

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static Rect? Overlap(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 - x0 > 1f && y1 - y0 > 1f ? Rect.FromMinMax(new(x0, y0), new(x1, y1)) : null;
    }

    /// <summary>The part of an item its masks and the window leave visible; null when nothing of it shows.</summary>
    private Rect? Visible(UiDrawItem item)
    {
        var r = item.ScreenRect;
        var c = item.Clip ?? new Rect(0, 0, visitor.Width, visitor.Height);
        if (item.Clip is { } clip) c = clip;
        float x0 = MathF.Max(r.XMin, MathF.Max(c.XMin, 0)), y0 = MathF.Max(r.YMin, MathF.Max(c.YMin, 0));
        float x1 = MathF.Min(r.XMax, MathF.Min(c.XMax, visitor.Width)), y1 = MathF.Min(r.YMax, MathF.Min(c.YMax, visitor.Height));
        return x1 - x0 < 0.5f || y1 - y0 < 0.5f ? null : Rect.FromMinMax(new(x0, y0), new(x1, y1));
    }
}
