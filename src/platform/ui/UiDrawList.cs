using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

public enum UiDrawKind { Picture, Text }

/// <summary>One laid-out piece of text in one style, in screen pixels.</summary>
/// <param name="Text">The characters, without markup.</param>
/// <param name="Position">Top-left corner of the run's line box on the screen (origin bottom left, y up).</param>
/// <param name="FontSize">Size in screen pixels (the label's size times the element's scale).</param>
/// <param name="Width">Advance width of the run in screen pixels.</param>
public readonly record struct UiTextRun(string Text, Vector2 Position, float FontSize, Color Color, FontStyle Style, float Width);

/// <summary>
/// One thing to draw, in drawing order. Geometry is in screen pixels with the origin at the bottom left.
/// A picture fills <see cref="Corners"/> with <see cref="Texture"/> (or plain colour when there is none)
/// sampled over <see cref="UvRect"/>; text draws its <see cref="TextRuns"/>. Both are clipped to
/// <see cref="Clip"/> when it is set.
/// </summary>
public sealed class UiDrawItem
{
    private readonly List<UiTextRun> _runs = new();

    public UiDrawKind Kind { get; internal set; }

    /// <summary>The element that draws it.</summary>
    public SceneObject Source { get; internal set; } = null!;

    public int CanvasSortOrder { get; internal set; }

    /// <summary>Lower left, upper left, upper right, lower right (rotation and scale applied).</summary>
    public Vector2[] Corners { get; } = new Vector2[4];

    /// <summary>Screen-aligned bounds of the corners.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Rotation about the screen's z axis in degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }

    /// <summary>Scale from element units to screen pixels on each axis.</summary>
    public Vector2 Scale { get; internal set; } = Vector2.One;

    /// <summary>Colour with the inherited alpha of canvas groups and any tint applied.</summary>
    public Color Color { get; internal set; } = Color.White;

    /// <summary>The picture, or null for a plain coloured rectangle or for text.</summary>
    public Render.Texture? Texture { get; internal set; }

    /// <summary>Part of the texture to show, in 0..1 with the origin at the texture's bottom left.</summary>
    public Rect UvRect { get; internal set; } = new(0, 0, 1, 1);

    public IReadOnlyList<UiTextRun> TextRuns => _runs;

    internal List<UiTextRun> Runs => _runs;

    /// <summary>Screen rectangle to clip to (from masks above the element), or null for none.</summary>
    public Rect? Clip { get; internal set; }
}

/// <summary>
/// Everything the interface draws this frame, canvases by sort order, elements in hierarchy order. A list
/// that is built again every frame keeps its items and refills them, so building it allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _made = new();

    public List<UiDrawItem> Items { get; } = new();

    /// <summary>Empties the list; its items are refilled by the next build.</summary>
    public void Clear() => Items.Clear();

    /// <summary>
    /// The last item that hides everything drawn before it on a screen of <paramref name="width"/> by
    /// <paramref name="height"/>: a plain, fully opaque, unclipped and unrotated picture over the whole
    /// screen (a transition's fade at its darkest). -1 when none does.
    /// </summary>
    public int CoverIndex(float width, float height)
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            if (item.Kind != UiDrawKind.Picture || item.Texture != null || item.Color.A < 1f || item.Clip != null) continue;
            var p = item.Corners;
            // Lower left, upper left, upper right, lower right: upright when the sides pair up.
            bool upright = p[0].X == p[1].X && p[2].X == p[3].X && p[0].Y == p[3].Y && p[1].Y == p[2].Y;
            if (!upright) continue;
            float xMin = MathF.Min(p[0].X, p[3].X), xMax = MathF.Max(p[0].X, p[3].X);
            float yMin = MathF.Min(p[0].Y, p[1].Y), yMax = MathF.Max(p[0].Y, p[1].Y);
            if (xMin <= 0f && yMin <= 0f && xMax >= width && yMax >= height) return i;
        }
        return -1;
    }

    /// <summary>The next item, appended: a kept one when there is one, else a new one.</summary>
    internal UiDrawItem Append()
    {
        int i = Items.Count;
        if (i == _made.Count) _made.Add(new UiDrawItem());
        var item = _made[i];
        item.Runs.Clear();
        Items.Add(item);
        return item;
    }

    /// <summary>A kept or new item, put at <paramref name="index"/> of the drawing order.</summary>
    internal UiDrawItem Insert(int index)
    {
        var item = Append();
        Items.RemoveAt(Items.Count - 1);
        Items.Insert(index, item);
        return item;
    }
}

/// <summary>What a graphic needs from the walk that collects drawing: its canvas, inherited alpha and clip.</summary>
internal readonly record struct UiDrawContext(RectTransform Rect, int SortOrder, float Alpha, Rect? Clip)
{
    /// <summary>Appends a picture, background or text item for the element's rectangle (or a sub-rectangle of it).</summary>
    public UiDrawItem Append(UiDrawList list, Graphic source, UiDrawKind kind, Color color, Rect? localRect = null, Render.Texture? texture = null, Rect? uv = null)
    {
        var r = localRect ?? Rect.LocalRect;
        var m = Rect.ToScreen;
        var item = list.Append();
        var corners = item.Corners;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        item.Kind = kind;
        item.Source = source.SceneObject;
        item.CanvasSortOrder = SortOrder;
        item.ScreenRect = Math.Rect.FromMinMax(min, max);
        item.Rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        item.Scale = new Vector2(xAxis.Length(), yAxis.Length());
        item.Color = Tinted(color, source.TintColor, Alpha);
        item.Texture = texture;
        item.UvRect = uv ?? new Rect(0, 0, 1, 1);
        item.Clip = Clip;
        return item;
    }

    internal static Color Tinted(Color color, Color tint, float alpha)
    {
        var c = color * tint;
        return c.WithAlpha(c.A * alpha);
    }
}
