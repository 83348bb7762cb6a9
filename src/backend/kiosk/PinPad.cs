using System.Numerics;
using Raylib_cs;
using SiteTour.Backend.Input;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.Input;
using SiteTour.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace SiteTour.Backend.Kiosk;

/// <summary>The operator's PIN pad, drawn with the window library alone and fed the window's captured input while the tour is paused behind it.</summary>
public sealed class PinPad
{

    private static readonly RlColor Background = new(20, 24, 30, 255);
    private static readonly RlColor KeyFill = new(52, 60, 72, 255);
    private static readonly RlColor Text = new(235, 238, 242, 255);
    private static readonly RlColor Hint = new(170, 178, 190, 255);

    private readonly List<(Vector2 Point, Key Key)> _presses = new();

    /// <summary>
    /// The keys pressed since the last frame, in order: taps or clicks on the pad, and digits, Backspace,
    /// Enter or Escape on a keyboard (a typed PIN may arrive within one frame). Everything captured goes to
    /// the pad, none of it to the paused tour.
    /// </summary>
    public void Read(RaylibInput input, List<PinKey> into)
    {
        _presses.Clear();
        input.TakePresses(_presses);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        foreach (var (point, key) in _presses)
        {
            var k = key == Key.None ? PinPadLayout.KeyAt(point, w, h) : KeyOf(key);
            if (k != PinKey.None) into.Add(k);
        }
    }

    private static PinKey KeyOf(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => PinKey.Digit0 + (key - Key.Alpha0),
        Key.Backspace => PinKey.Back,
        Key.Enter => PinKey.Enter,
        Key.Escape => PinKey.Cancel,
        _ => PinKey.None,
    };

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
        fonts.Draw(text, new Vector2(x - fonts.Measure(text, size, style) / 2, y), size, style, colour);
}
