using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.UI;
using EngineTexture = SiteTour.Platform.Render.Texture;

namespace SiteTour.FrameBench;

/// <summary>
/// The interface as a bare program draws it: pictures with their textures (plain rectangles where there is
/// none), lines of text with one font per size, clipped by scissor where the engine clips. Copied from
/// the engine's draw list once per block of frames; rotation of pictures is not kept (none of the
/// measured scenes rotates a picture in steady state).
/// </summary>
public sealed class BareInterface(BareTextures textures, string fontPath) : IDisposable
{
    private readonly List<Item> _items = new();
    private readonly Dictionary<int, (Font Font, HashSet<int> Characters)> _fonts = new();
    private readonly HashSet<EngineTexture> _pictures = new(ReferenceEqualityComparer.Instance);

    private readonly record struct Item((int X, int Y, int Width, int Height)? Clip, EngineTexture? Texture, Rectangle Source, Rectangle Dest, Color Color, Font Font, string? Text, float Size);

    /// <summary>The pictures of the last copy (their versions are recorded with each frame).</summary>
    public IEnumerable<EngineTexture> Pictures => _pictures;

    public void Copy(UiDrawList list, int screenHeight)
    {
        _items.Clear();
        _pictures.Clear();
        foreach (var item in list.Items)
        {
            (int, int, int, int)? clip = item.Clip is { } c ? ((int)MathF.Floor(c.X), (int)MathF.Floor(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height)) : null;
            if (item.Kind == UiDrawKind.Picture)
            {
                if (item.Color.A <= 0f) continue;
                var r = item.ScreenRect;
                var dest = new Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height);
                var source = new Rectangle();
                if (item.Texture is { } t)
                {
                    _pictures.Add(t);
                    var uv = item.UvRect;
                    // v counts from the picture's bottom in the engine, from its top row on the GPU.
                    source = new Rectangle(uv.XMin * t.Width, (1f - uv.YMax) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
                }
                _items.Add(new Item(clip, item.Texture, source, dest, BareScene.ToRl(item.Color), default, null, 0));
                continue;
            }
            foreach (var run in item.TextRuns)
            {
                if (run.Color.A <= 0f || run.Text.Length == 0) continue;
                var font = FontFor(Math.Max(1, (int)MathF.Round(run.FontSize)), run.Text);
                var at = new Rectangle(run.Position.X, screenHeight - run.Position.Y, 0, 0);
                _items.Add(new Item(clip, null, default, at, BareScene.ToRl(run.Color), font, run.Text, run.FontSize));
            }
        }
    }

    /// <summary>A font of one size holding every character of the text (made again with the new ones when it lacks some).</summary>
    private Font FontFor(int px, string text)
    {
        bool known = _fonts.TryGetValue(px, out var entry);
        var characters = known ? entry.Characters : new HashSet<int>(Enumerable.Range(32, 95));
        int before = characters.Count;
        foreach (var rune in text.EnumerateRunes()) characters.Add(rune.Value);
        if (known && characters.Count == before) return entry.Font;
        if (known) Raylib.UnloadFont(entry.Font);
        var codepoints = characters.Order().ToArray();
        var font = Raylib.LoadFontEx(fontPath, px, codepoints, codepoints.Length);
        _fonts[px] = (font, characters);
        return font;
    }

    public void Draw()
    {
        (int X, int Y, int Width, int Height)? clip = null;
        foreach (var item in _items)
        {
            if (item.Clip != clip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = item.Clip;
                if (clip is { } c) Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
            }
            if (item.Text != null)
                Raylib.DrawTextEx(item.Font, item.Text, new Vector2(item.Dest.X, item.Dest.Y), item.Size, 0, item.Color);
            else if (item.Texture is { } t)
                Raylib.DrawTexturePro(textures.Get(t, mipmaps: false), item.Source, item.Dest, Vector2.Zero, 0f, item.Color);
            else
                Raylib.DrawRectangleRec(item.Dest, item.Color);
        }
        if (clip != null) Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f.Font);
        _fonts.Clear();
    }
}
