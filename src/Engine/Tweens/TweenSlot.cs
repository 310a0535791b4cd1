using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

internal enum SlotState : byte
{
    Free,
    Alive,

    /// <summary>Killed or finished; stays in the active list until the next compaction so its index is not reused mid-frame.</summary>
    Dead,
}

/// <summary>The whole state of one tween. Slots live in fixed-size chunks, so a ref to one stays valid while callbacks add tweens.</summary>
internal struct TweenSlot
{
    public int Generation;
    public SlotState State;
    public TweenKind Kind;
    public byte Axis;
    public bool Started;
    public bool Paused;
    public bool Unscaled;
    public bool Relative;
    public bool Snapping;
    public bool FullTurns;
    public bool KillWhenInactive;
    public LoopType LoopType;
    public EaseType Ease;

    public object? Target;
    public EngineObject? Link;
    public Delegate? Getter;
    public Delegate? Setter;

    /// <summary>The target as given: a position, Euler angles, a quaternion's components, a punch strength, a value.</summary>
    public Vector4 End;

    /// <summary>Read when the tween starts (after its delay), so values set before the first frame count.</summary>
    public Vector4 Start;

    /// <summary>End minus start; for shortest-way rotations the axis (xyz) and angle in radians (w).</summary>
    public Vector4 Change;

    public float Duration;
    public float Delay;
    public float DelayElapsed;
    public float Elapsed;
    public int Loops;
    public int CompletedLoops;
    public int Vibrato;
    public float Elasticity;

    public Action? OnComplete;
    public Action<object?>? OnCompleteWithState;
    public object? CompleteState;
}
