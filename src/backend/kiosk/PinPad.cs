using System.Numerics;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace SiteTour.Backend.Kiosk;

/// <summary>The operator's PIN pad, drawn and read with the window library alone while the tour is paused behind it.</summary>
public sealed class PinPad
{
    private bool _wasDown = true;

    private static readonly RlColor Background = new(20, 24, 30, 255);
    private static readonly RlColor KeyFill = new(52, 60, 72, 255);
    private static readonly RlColor Text = new(235, 238, 242, 255);
    private static readonly RlColor Hint = new(170, 178, 190, 255);

    /// <summary>The key pressed since the last frame: a tap or click on the pad, or a digit, Backspace, Enter or Escape on a keyboard.</summary>
    public PinKey Read()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= '0' and <= '9') return PinKey.Digit0 + (c - '0');
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) return PinKey.Back;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) return PinKey.Enter;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) return PinKey.Cancel;
        // A press is a button or finger down now that was up the frame before (the pad opens while the
        // gesture's finger is still down, so that one does not count).
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = down && !_wasDown;
        _wasDown = down;
        if (!pressed) return PinKey.None;
        var at = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        return PinPadLayout.KeyAt(at, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Call as the pad opens.</summary>
    public void Reset() => _wasDown = true;

    public static void Draw(FontLibrary fonts, int digitsEntered, string message, int width, int height)
    {
        Raylib.ClearBackground(Background);
        float key = PinPadLayout.KeySize(width, height);
        var origin = PinPadLayout.Origin(width, height);
        float size = key * 0.32f;
        Centred(fonts, "Operator: enter the PIN to leave kiosk mode", width / 2f, origin.Y - key * 1.05f, size * 0.8f, FontStyle.Bold, Text);
        Centred(fonts, Dots[Math.Clamp(digitsEntered, 0, Dots.Length - 1)], width / 2f, origin.Y - key * 0.6f, size, FontStyle.Bold, Text);
        if (message.Length > 0) Centred(fonts, message, width / 2f, origin.Y - key * 0.25f, size * 0.6f, FontStyle.Normal, Hint);
        foreach (var (k, x, y, w, h) in PinPadLayout.Keys(width, height))
        {
            Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.2f, 6, KeyFill);
            Centred(fonts, Label(k), x + w / 2, y + (h - fonts.LineHeight(size)) / 2, size, FontStyle.Normal, Text);
        }
    }

    private static readonly string[] Labels = { "", "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "Back", "OK", "Cancel" };

    private static readonly string[] Dots = Enumerable.Range(0, 13).Select(n => new string('•', n)).ToArray();

    private static string Label(PinKey k) => Labels[(int)k];

    private static void Centred(FontLibrary fonts, string text, float x, float y, float size, FontStyle style, RlColor colour) =>
        fonts.Draw(text, new Vector2(x - fonts.Measure(text, size) / 2, y), size, style, colour);
}
