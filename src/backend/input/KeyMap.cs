/*
 * Translates raylib key codes into engine keys through one table, built once at type
 * initialization and only read afterwards. RaylibInput passes its captured key presses and
 * releases through ToEngine and queues none that come back as Key.None, so a key must be in the
 * table to reach the engine.
 */
using Raylib_cs;
using SiteTour.Platform.Input;

namespace SiteTour.Backend.Input;

/// <summary>The window library's key codes for the keys the engine reports.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = BuildPairs();

    /// <summary>Every mapped key, window library code first.</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> All => Pairs;

    public static Key ToEngine(KeyboardKey key)
    {
        // A linear scan in table order, so the first pair would win if a window key were listed
        // twice.
        foreach (var (r, e) in Pairs)
            if (r == key) return e;
        return Key.None;
    }

    private static (KeyboardKey, Key)[] BuildPairs()
    {
        var list = new List<(KeyboardKey, Key)>();
        // These loops need both enums to number each run consecutively and in the same order: i =
        // 25 pairs Z with Z.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        // Both Enter keys give Key.Enter, so an engine key does not identify one window key.
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow),
            (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        });
        return list.ToArray();
    }
}
