using System.Numerics;

namespace Engine.Input;

/// <summary>Raw input sampled for one frame: the primary pointer and the keys held. Sources (window, script, replay) fill it.</summary>
public struct InputFrame
{
    public const int KeyCapacity = 512;

    private KeyBits _keys;

    /// <summary>Primary button (mouse button 0 or the first touch) held during this frame.</summary>
    public bool PointerHeld;

    /// <summary>Pointer position in screen pixels, x to the right, y up from the bottom-left corner.</summary>
    public Vector2 PointerPosition;

    public bool IsKeyHeld(Key key) => _keys.Get((int)key);

    public void SetKey(Key key, bool held) => _keys.Set((int)key, held);

    public void ClearKeys() => _keys = default;

    internal readonly bool KeysEqual(in InputFrame other) => _keys.Equals(other._keys);

    internal readonly IEnumerable<Key> HeldKeys()
    {
        for (int i = 1; i < KeyCapacity; i++)
        {
            if (_keys.Get(i))
                yield return (Key)i;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct KeyBits
    {
        private ulong _element;

        public readonly bool Get(int key) => key is > 0 and < KeyCapacity && (this[key >> 6] & (1UL << (key & 63))) != 0;

        public void Set(int key, bool value)
        {
            if (key is <= 0 or >= KeyCapacity)
                return;
            if (value)
                this[key >> 6] |= 1UL << (key & 63);
            else
                this[key >> 6] &= ~(1UL << (key & 63));
        }

        public readonly bool Equals(KeyBits other)
        {
            for (int i = 0; i < 8; i++)
            {
                if (this[i] != other[i])
                    return false;
            }

            return true;
        }
    }
}

/// <summary>Something that produces the raw input of each frame.</summary>
public interface IInputSource
{
    void Sample(ref InputFrame frame);
}
