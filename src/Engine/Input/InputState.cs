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

    /// <summary>Mouse-style access: button 0 is the primary pointer; other buttons are never down.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressed;

    public bool GetMouseButton(int button) => button == 0 && PointerHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleased;

    public Vector2 MousePosition => _current.PointerPosition;

    public bool GetKey(Key key) => _current.IsKeyHeld(key);

    public bool GetKeyDown(Key key) => _current.IsKeyHeld(key) && !_previous.IsKeyHeld(key);

    public bool GetKeyUp(Key key) => !_current.IsKeyHeld(key) && _previous.IsKeyHeld(key);

    /// <summary>Set when a UI element took this frame's press, for world inputs that must ignore it.</summary>
    public bool PointerOverUI { get; set; }

    internal void Advance(IInputSource? source)
    {
        _previous = _current;
        var next = _current;
        source?.Sample(ref next);
        _current = next;
        PointerOverUI = false;
    }

    /// <summary>Forgets held state, e.g. after a focus loss, without producing release events.</summary>
    public void Reset()
    {
        _current = default;
        _previous = default;
    }
}
