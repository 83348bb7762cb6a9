using System.Numerics;

namespace SiteTour.Platform.Core;

/// <summary>What a user-interface element learns of a pointer: where it is, where it went down, how far it moved this frame.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; init; }

    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame in pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches this frame (y: positive away from the user); zero for events other than scrolling.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>True once the pointer has moved at least the drag threshold from where it went down.</summary>
    public bool Dragging { get; set; }

    /// <summary>The element that received the pointer-down.</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The element now receiving drag events, if any.</summary>
    public SceneObject? DragObject { get; set; }

    /// <summary>Set by a handler to stop the event going further up the hierarchy.</summary>
    public bool Used { get; set; }
}
