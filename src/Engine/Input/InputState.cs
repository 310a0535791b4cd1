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
    public void ClaimStroke()
    {
        if (_current.PointerHeld || PointerReleased)
            StrokeClaimed = true;
    }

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

    internal void Advance(IInputSource? source)
    {
        // A claim lasts through the release frame; the frame after it, the stroke is over.
        if (!_current.PointerHeld)
            StrokeClaimed = false;
        _previous = _current;
        var next = _current;
        source?.Sample(ref next);
        _current = next;
        _pointerOverUI = false;
    }

    /// <summary>Forgets held state, e.g. after a focus loss, without producing release events.</summary>
    public void Reset()
    {
        _current = default;
        _previous = default;
        StrokeClaimed = false;
    }
}
