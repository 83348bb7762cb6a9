using System.Numerics;

namespace SiteTour.Platform.Input;

/// <summary>A screen point in an input script: pixels (origin bottom left, y up) or a named user-interface element.</summary>
public readonly record struct ScriptPoint(Vector2 Position, string? Element)
{
    public override string ToString() => Element ?? $"[{Position.X}, {Position.Y}]";
}

/// <summary>One timed step of an input script; <see cref="At"/> is in seconds of game time, <see cref="Line"/> where it was written.</summary>
public abstract record ScriptStep(double At, int Line);

/// <summary>The left button goes down at the point and comes up in the next frame.</summary>
public sealed record TapStep(double At, int Line, ScriptPoint Point) : ScriptStep(At, Line);

/// <summary>The left button goes down at From, the mouse moves to To over Seconds, and the button comes up in the frame after.</summary>
public sealed record DragStep(double At, int Line, ScriptPoint From, ScriptPoint To, double Seconds) : ScriptStep(At, Line);

/// <summary>Two real fingers about Center change their distance (and angle, degrees) over Seconds, then lift in the frame after.</summary>
public sealed record PinchStep(double At, int Line, ScriptPoint Center, float FromDistance, float ToDistance, float FromAngle, float ToAngle, double Seconds) : ScriptStep(At, Line);

/// <summary>A mouse button changes; with a point, the mouse moves there first.</summary>
public sealed record MouseStep(double At, int Line, int Button, bool Down, ScriptPoint? Point) : ScriptStep(At, Line);

public sealed record MoveStep(double At, int Line, ScriptPoint Point) : ScriptStep(At, Line);

/// <summary>The wheel turns by that many notches (positive: away from the user).</summary>
public sealed record WheelStep(double At, int Line, float Notches) : ScriptStep(At, Line);

public sealed record KeyStep(double At, int Line, Key Key, bool Down) : ScriptStep(At, Line);

/// <summary>The key goes down and comes up in the next frame.</summary>
public sealed record PressStep(double At, int Line, Key Key) : ScriptStep(At, Line);

public sealed record AxisStep(double At, int Line, string Name, float Value) : ScriptStep(At, Line);

public sealed record ButtonStep(double At, int Line, string Name, bool Down) : ScriptStep(At, Line);

public sealed record ScreenshotStep(double At, int Line, string File) : ScriptStep(At, Line);

/// <summary>Writes the text to the engine log, as a marker between the lines of a run.</summary>
public sealed record LogStep(double At, int Line, string Text) : ScriptStep(At, Line);
