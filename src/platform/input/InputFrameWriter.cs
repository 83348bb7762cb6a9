using System.Numerics;

namespace SiteTour.Platform.Input;

/// <summary>
/// What an input source reports for one frame, in the order it happened. Positions are screen pixels
/// with the origin at the bottom left and y up.
/// </summary>
public sealed class InputFrameWriter
{
    internal readonly List<InputEvent> Events = new();

    public void MouseMove(Vector2 position) => Events.Add(new InputEvent(InputEventKind.MouseMove, position, 0, false, Key.None, 0f, null));

    /// <summary>Button 0 is the left, 1 the right, 2 the middle.</summary>
    public void MouseButton(int button, bool down) => Events.Add(new InputEvent(InputEventKind.MouseButton, default, button, down, Key.None, 0f, null));

    /// <summary>Wheel movement in notches; positive is away from the user.</summary>
    public void Wheel(float notches) => Events.Add(new InputEvent(InputEventKind.Wheel, default, 0, false, Key.None, notches, null));

    public void KeyChange(Key key, bool down) => Events.Add(new InputEvent(InputEventKind.Key, default, 0, down, key, 0f, null));

    /// <summary>A real touch-screen finger: down, moving (down again with a new position) or lifted.</summary>
    public void Finger(int id, Vector2 position, bool down) => Events.Add(new InputEvent(InputEventKind.Finger, position, id, down, Key.None, 0f, null));

    /// <summary>A virtual axis value set by a script.</summary>
    public void VirtualAxis(string name, float value) => Events.Add(new InputEvent(InputEventKind.VirtualAxis, default, 0, false, Key.None, value, name));

    /// <summary>A virtual button pressed or released by a script.</summary>
    public void VirtualButton(string name, bool down) => Events.Add(new InputEvent(InputEventKind.VirtualButton, default, 0, down, Key.None, 0f, name));
}

internal enum InputEventKind { MouseMove, MouseButton, Wheel, Key, Finger, VirtualAxis, VirtualButton }

internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, int Index, bool Down, Key Key, float Value, string? Name);
