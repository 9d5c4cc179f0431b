using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>The pointer as UI handlers see it. Positions are screen pixels, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the pointer is over (topmost raycast target), or null.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that got the press, or null once a drag took over.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once the pointer moved into a drag: a release then is no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel movement; positive scrolls content toward the top.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Set by a handler to stop the event from reaching handlers further up.</summary>
    public bool Used { get; set; }

    internal void Reset()
    {
        PointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
        Used = false;
    }
}
