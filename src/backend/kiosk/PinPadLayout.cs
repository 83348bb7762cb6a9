using System.Numerics;

namespace SiteTour.Backend.Kiosk;

/// <summary>What a key of the operator's PIN pad does.</summary>
public enum PinKey { None, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Back, Enter, Cancel }

/// <summary>
/// Where the PIN pad's keys are: a 3 × 4 grid (1–9, then ⌫ 0 OK) with Cancel below, centred on the
/// screen and sized to its shorter side. Positions are in window pixels from the top left.
/// </summary>
public static class PinPadLayout
{
    private static readonly PinKey[] Grid =
    {
        PinKey.Digit1, PinKey.Digit2, PinKey.Digit3,
        PinKey.Digit4, PinKey.Digit5, PinKey.Digit6,
        PinKey.Digit7, PinKey.Digit8, PinKey.Digit9,
        PinKey.Back, PinKey.Digit0, PinKey.Enter,
    };

    public static float KeySize(int width, int height) => Math.Clamp(Math.Min(width, height) / 8f, 40f, 140f);

    /// <summary>The top left of the grid.</summary>
    public static Vector2 Origin(int width, int height)
    {
        float key = KeySize(width, height), gap = key * 0.15f;
        float gridWidth = 3 * key + 2 * gap, gridHeight = 5 * key + 4 * gap;
        return new Vector2((width - gridWidth) / 2, Math.Max(key * 1.2f, (height - gridHeight) / 2 + key * 0.6f));
    }

    /// <summary>Every key with its rectangle (x, y, width, height).</summary>
    public static IEnumerable<(PinKey Key, float X, float Y, float W, float H)> Keys(int width, int height)
    {
        float key = KeySize(width, height), gap = key * 0.15f;
        var o = Origin(width, height);
        for (int i = 0; i < Grid.Length; i++)
            yield return (Grid[i], o.X + i % 3 * (key + gap), o.Y + i / 3 * (key + gap), key, key);
        yield return (PinKey.Cancel, o.X, o.Y + 4 * (key + gap), 3 * key + 2 * gap, key * 0.8f);
    }

    public static PinKey KeyAt(Vector2 point, int width, int height)
    {
        foreach (var (k, x, y, w, h) in Keys(width, height))
            if (point.X >= x && point.X < x + w && point.Y >= y && point.Y < y + h) return k;
        return PinKey.None;
    }
}
