using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Pointer and keyboard input of the current frame, derived from consecutive raw frames so
/// "pressed" and "released" are true for exactly one frame.
/// </summary>
public sealed class InputState
{
    private InputFrame _current;
    private InputFrame _previous;

    /// <summary>The raw frame as sampled this frame, for recorders.</summary>
    public InputFrame Current => _current;

    public Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    public bool PointerHeld => _current.PointerHeld;

    public bool PointerPressed => _current.PointerHeld && !_previous.PointerHeld;

    public bool PointerReleased => !_current.PointerHeld && _previous.PointerHeld;

    /// <summary>
    /// Mouse-style access for world input (the game's pieces, ropes, launchers): button 0 is the primary pointer;
    /// other buttons are never down. A stroke the UI claimed (<see cref="ClaimStroke"/>) is invisible here from its
    /// press to its release; the UI reads the raw <see cref="PointerPressed"/>, <see cref="PointerHeld"/> and
    /// <see cref="PointerReleased"/>.
    /// </summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressed && !StrokeClaimed;

    public bool GetMouseButton(int button) => button == 0 && PointerHeld && !StrokeClaimed;

    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleased && !StrokeClaimed;

    /// <summary>Whether the stroke in progress (or released this frame) belongs to the UI or to a world that is gone.</summary>
    public bool StrokeClaimed { get; private set; }

    /// <summary>
    /// Takes the stroke in progress away from world input until it is released: a press that began on a control,
    /// or one held while the scene changed, would otherwise reach the world as a drag, a cut or a release out of
    /// nowhere. Does nothing while the pointer is up.
    /// </summary>
    /// <param name="repeats">Whether a quick press where this stroke lets go is claimed too (a tap on a control
    /// repeated); a stroke only held across a scene change passes false, so a new tap there is the new scene's.</param>
    public void ClaimStroke(bool repeats = true)
    {
        if (!_current.PointerHeld && !PointerReleased)
            return;
        StrokeClaimed = true;
        _claimRepeats |= repeats;
    }

    private bool _claimRepeats;

    public Vector2 MousePosition => _current.PointerPosition;

    public bool GetKey(Key key) => _current.IsKeyHeld(key);

    public bool GetKeyDown(Key key) => _current.IsKeyHeld(key) && !_previous.IsKeyHeld(key);

    public bool GetKeyUp(Key key) => !_current.IsKeyHeld(key) && _previous.IsKeyHeld(key);

    /// <summary>Set when a UI element took this frame's press, for world inputs that must ignore it; setting it claims the stroke.</summary>
    public bool PointerOverUI
    {
        get => _pointerOverUI;
        set
        {
            _pointerOverUI = value;
            if (value)
                ClaimStroke();
        }
    }

    private bool _pointerOverUI;

    /// <summary>
    /// Seconds after a claimed stroke's release during which a press near where it let go is the same tap repeated
    /// (a double tap on a button that reloads the scene): it stays claimed too.
    /// </summary>
    public float RepeatSeconds { get; set; } = 0.35f;

    /// <summary>Pixels from a claimed stroke's release within which a quick press counts as its repeat.</summary>
    public float RepeatDistance { get; set; } = 60f;

    /// <summary>Whether the stroke in progress is a quick repeat of a claimed one (and so claimed itself).</summary>
    public bool StrokeIsRepeat { get; private set; }

    private bool _lastStrokeClaimed;
    private float _lastReleaseTime = float.NegativeInfinity;
    private Vector2 _lastReleasePosition;

    internal void Advance(IInputSource? source, float now = 0f)
    {
        // A claim lasts through the release frame; the frame after it, the stroke is over.
        if (!_current.PointerHeld)
        {
            // The release frame's claims are in by now.
            if (_previous.PointerHeld)
                _lastStrokeClaimed = StrokeClaimed && _claimRepeats;

            StrokeClaimed = false;
            StrokeIsRepeat = false;
            _claimRepeats = false;
        }

        _previous = _current;
        var next = _current;
        source?.Sample(ref next);
        _current = next;
        _pointerOverUI = false;
        if (PointerReleased)
        {
            _lastReleaseTime = now;
            _lastReleasePosition = _current.PointerPosition;
        }

        if (PointerPressed && _lastStrokeClaimed && now - _lastReleaseTime <= RepeatSeconds
            && Vector2.Distance(_current.PointerPosition, _lastReleasePosition) <= RepeatDistance)
        {
            StrokeClaimed = true;
            StrokeIsRepeat = true;
            _claimRepeats = true;
        }
    }

    /// <summary>Forgets held state, e.g. after a focus loss, without producing release events.</summary>
    public void Reset()
    {
        _current = default;
        _previous = default;
        StrokeClaimed = false;
        StrokeIsRepeat = false;
        _lastStrokeClaimed = false;
        _claimRepeats = false;
    }
}
