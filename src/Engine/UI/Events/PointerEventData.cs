using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One press of the primary pointer, from down to up, as UI handlers see it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Pointer movement in pixels since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The root canvas the press started on.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Pixels per canvas unit of <see cref="Canvas"/>: divide <see cref="Delta"/> by it to move an element with the pointer.</summary>
    public float CanvasScaleFactor => Canvas is { IsDestroyed: false } c ? c.ScaleFactor : 1f;

    /// <summary>The object whose graphic the pointer is over now.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the pointer-down, if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag events, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag went to another element than the pressed one, or the press was cancelled.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Unscaled runtime time of the press.</summary>
    public float PressTime { get; internal set; }
}
