using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Draws the interface's draw list over the 3D picture, in order: pictures as textured quads (rotation
/// and scale kept), text with the system font, clipping by scissor for masked elements. The draw list
/// is in engine screen space (origin bottom left); the window's 2D space has its origin top left.
/// </summary>
public sealed class UiDrawer
{
    private readonly GpuTextureCache _textures;
    private readonly FontLibrary _fonts;

    public UiDrawer(GpuTextureCache textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Draws the list's items from <paramref name="first"/> on (the ones before it hidden by it).</summary>
    public void Draw(UiDrawList list, int screenHeight, int first = 0)
    {
        Rect? clip = null;
        var items = list.Items;
        for (int i = first; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Clip != clip)
            {
                clip = item.Clip;
                if (clip is { Width: > 0, Height: > 0 } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                else Raylib.EndScissorMode();
            }
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            if (item.Kind == UiDrawKind.Text) DrawText(item, screenHeight);
            else DrawPicture(item, screenHeight);
        }
        if (clip != null) Raylib.EndScissorMode();
    }

    private void DrawPicture(UiDrawItem item, int screenHeight)
    {
        if (item.Color.A <= 0f || item.Corners.Length != 4) return;
        uint texture = item.Texture is { } t ? _textures.Get(t, mipmaps: false).Id : Rlgl.GetTextureIdDefault();
        var uv = item.UvRect;
        // Texture rows run top first, so v counted from the bottom becomes 1 - v.
        float u0 = uv.XMin, u1 = uv.XMax, v0 = 1f - uv.YMin, v1 = 1f - uv.YMax;
        var c = SceneDrawer.ToRl(item.Color);
        var p = item.Corners;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Upper left, lower left, lower right, upper right: counter-clockwise as seen on the screen.
        Vertex(p[1], u0, v1, screenHeight);
        Vertex(p[0], u0, v0, screenHeight);
        Vertex(p[3], u1, v0, screenHeight);
        Vertex(p[2], u1, v1, screenHeight);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 screen, float u, float v, int screenHeight)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, screenHeight - screen.Y);
    }

    private void DrawText(UiDrawItem item, int screenHeight)
    {
        var runs = item.TextRuns;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Color.A <= 0f || run.Text.Length == 0) continue;
            _fonts.Draw(run.Text, new Vector2(run.Position.X, screenHeight - run.Position.Y), run.FontSize, run.Style, SceneDrawer.ToRl(run.Color));
        }
    }
}
