using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Recognises swipes and taps of the primary pointer and reports them through <see cref="OnGestureAction"/>.
/// A press that moves at least <see cref="minSwipeDistance"/> before it is released is a swipe in one of eight
/// directions (45° sectors around the axes); a short, nearly still press is a tap. Which gestures are reported is
/// set on the listener. Listens to the whole screen unless <see cref="requireStartOnElement"/> is set.
/// </summary>
public sealed class GestureListener : Component
{
    public GestureKind gestureType = GestureKind.Swipe;

    /// <summary>The one direction reported; <see cref="Swipe.None"/> reports every direction.</summary>
    public Swipe swipeDirection = Swipe.None;

    /// <summary>Reports only Up, Down, Left and Right, each taking a 90° sector.</summary>
    public bool fourDirections;

    /// <summary>In points (pixels divided by the display's pixel density).</summary>
    public float minSwipeDistance = 50f;

    /// <summary>Longest press that still counts as a swipe, in seconds; 0 for no limit.</summary>
    public float maxSwipeDuration = 1.5f;

    public float maxTapDistance = 20f;
    public float maxTapDuration = 0.4f;

    /// <summary>Only presses that start inside this object's rectangle count.</summary>
    public bool requireStartOnElement;

    /// <summary>Presses that start on a UI raycast target (a button, a panel) do not count.</summary>
    public bool ignorePressesOnUI;

    private bool _tracking;
    private Vector2 _start;
    private float _startTime;

    public event Action<TouchInfo>? OnGestureAction;

    /// <summary>The direction of a movement (y up): eight 45° sectors, or four 90° ones.</summary>
    public static Swipe DirectionOf(Vector2 delta, bool fourDirections = false)
    {
        if (delta == Vector2.Zero)
            return Swipe.None;
        float degrees = MathF.Atan2(delta.Y, delta.X) * (180f / MathF.PI);
        if (degrees < 0f)
            degrees += 360f;
        if (fourDirections)
        {
            int quadrant = (int)MathF.Floor((degrees + 45f) / 90f) % 4;
            return quadrant switch { 0 => Swipe.Right, 1 => Swipe.Up, 2 => Swipe.Left, _ => Swipe.Down };
        }

        int sector = (int)MathF.Floor((degrees + 22.5f) / 45f) % 8;
        return sector switch
        {
            0 => Swipe.Right,
            1 => Swipe.UpRight,
            2 => Swipe.Up,
            3 => Swipe.UpLeft,
            4 => Swipe.Left,
            5 => Swipe.DownLeft,
            6 => Swipe.Down,
            _ => Swipe.DownRight,
        };
    }

    protected internal override void OnEnable() => UIEventSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable()
    {
        UIEventSystem.Of(Runtime).Unregister(this);
        _tracking = false;
    }

    internal void Process(InputState input, UIGraphic? hit)
    {
        float now = Runtime.Clock.UnscaledTime;
        if (input.PointerPressed)
        {
            _tracking = StartCounts(input.PointerPosition, hit);
            _start = input.PointerPosition;
            _startTime = now;
            return;
        }

        if (!_tracking)
            return;
        if (input.PointerHeld)
            return;
        _tracking = false;
        if (!input.PointerReleased)
            return;

        var end = input.PointerPosition;
        float duration = now - _startTime;
        float density = MathF.Max(0.1f, Runtime.Backend.DpiScale);
        float distance = Vector2.Distance(_start, end) / density;
        if (gestureType == GestureKind.Tap)
        {
            if (distance <= maxTapDistance && duration <= maxTapDuration)
                OnGestureAction?.Invoke(new TouchInfo(GestureKind.Tap, Swipe.None, _start, end, duration));
            return;
        }

        if (distance < minSwipeDistance || (maxSwipeDuration > 0f && duration > maxSwipeDuration))
            return;
        var direction = DirectionOf(end - _start, fourDirections);
        if (swipeDirection != Swipe.None && direction != swipeDirection)
            return;
        OnGestureAction?.Invoke(new TouchInfo(GestureKind.Swipe, direction, _start, end, duration));
    }

    private bool StartCounts(Vector2 position, UIGraphic? hit)
    {
        if (ignorePressesOnUI && hit is not null)
            return false;
        if (!requireStartOnElement)
            return true;
        var rect = GetComponent<RectTransform>();
        return rect is not null && rect.ContainsWorldPoint(position);
    }
}
