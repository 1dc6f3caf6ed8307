using System.Numerics;

namespace Songstrike.Engine;

/// <summary>What a pointer handler is told: where the pointer is and what it pressed. One instance per host is reused, so keep no reference to it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current or last press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame's dispatch, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object whose graphic was hit, or null over no UI.</summary>
    public GameObject? HitObject { get; internal set; }

    /// <summary>The object that took the press (its pointer-down handler, else its click handler).</summary>
    public GameObject? PressedObject { get; internal set; }

    /// <summary>Wheel notches turned this frame (positive away from the player), for scroll handlers.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>True once the pointer moved far enough while held for a drag to begin.</summary>
    public bool Dragging { get; internal set; }
}
