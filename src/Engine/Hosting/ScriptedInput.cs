using System.Numerics;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>Input driven by a test script: the pointer and keys stay as last set until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    private InputFrame _frame;
    private readonly HashSet<Key> _tapKeys = new();

    public Vector2 PointerPosition => _frame.PointerPosition;

    public bool PointerHeld => _frame.PointerHeld;

    public void Press(Vector2 position)
    {
        _frame.PointerPosition = position;
        _frame.PointerHeld = true;
    }

    public void Move(Vector2 position) => _frame.PointerPosition = position;

    public void Release() => _frame.PointerHeld = false;

    public void HoldKey(Key key) => _frame.SetKey(key, true);

    public void ReleaseKey(Key key) => _frame.SetKey(key, false);

    /// <summary>Holds the key for the next frame only.</summary>
    public void TapKey(Key key)
    {
        _frame.SetKey(key, true);
        _tapKeys.Add(key);
    }

    public void Sample(ref InputFrame frame)
    {
        frame = _frame;
        foreach (var key in _tapKeys)
            _frame.SetKey(key, false);
        _tapKeys.Clear();
    }
}
