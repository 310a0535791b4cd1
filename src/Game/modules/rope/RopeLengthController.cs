using Engine.Core;
using Engine.Input;
using Engine.Ropes;

namespace Halvex_Rope;

/// <summary>Lets a rope be reeled in (W) and let out (S) at <see cref="speed"/> units per second while a key is held.</summary>
public sealed class RopeLengthController : Component
{
    public float ropeLengthRead;
    public float speed = 1f;
    public RopeCursor? cursor;
    public RopeActor? rope;

    protected override void Start()
    {
        cursor = GetComponent<RopeCursor>();
        rope = GetComponent<RopeActor>();
        if (rope is not null)
            ropeLengthRead = rope.RestLength;
    }

    /// <summary>Applies this frame's W and S (both apply when both are held).</summary>
    public void TakeInputToChange()
    {
        if (cursor is null || rope is null)
            return;
        var input = Runtime.Input;
        float step = speed * Runtime.Clock.DeltaTime;
        if (input.GetKey(Key.W))
            cursor.ChangeLength(rope.RestLength - step);
        if (input.GetKey(Key.S))
            cursor.ChangeLength(rope.RestLength + step);
        ropeLengthRead = rope.RestLength;
    }
}
