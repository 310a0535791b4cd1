using Engine.Core;

namespace Engine.Tweens;

/// <summary>
/// Handle to a running tween. Settings chain (<c>t.DoScale(2f, 0.25f).SetEase(EaseType.InCirc).SetLoops(2, LoopType.Yoyo)</c>)
/// and apply from the next frame on. Once the tween finishes or is killed the handle is stale: it reports inactive and
/// every call on it does nothing, even if its storage now runs another tween. <c>default</c> is a stale handle too.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRunner? _runner;
    private readonly int _generation;

    internal Tween(TweenRunner runner, int index, int generation)
    {
        _runner = runner;
        Index = index;
        _generation = generation;
    }

    internal int Index { get; }

    /// <summary>True until the tween completes or is killed (also while delayed or paused).</summary>
    public bool IsActive => _runner is not null && _runner.IsCurrent(Index, _generation);

    public bool IsPlaying => IsActive && !Slot.Paused;

    /// <summary>Loops finished so far (for endless non-incremental loops only its parity is kept).</summary>
    public int CompletedLoops => IsActive ? Slot.CompletedLoops : 0;

    public float Duration => IsActive ? Slot.Duration : 0f;

    /// <summary>Seconds played in the current loop, after the delay.</summary>
    public float Elapsed => IsActive ? Slot.Elapsed : 0f;

    private ref TweenSlot Slot => ref _runner!.SlotAt(Index);

    public Tween SetEase(EaseType ease)
    {
        if (IsActive)
            Slot.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (−1 or any negative: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (IsActive)
        {
            ref var slot = ref Slot;
            slot.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            slot.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive)
            Slot.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>With <paramref name="unscaledTime"/> the tween ignores the time scale (pause menus, slow motion).</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        if (IsActive)
            Slot.Unscaled = unscaledTime;
        return this;
    }

    /// <summary>Treats the target as an offset from the start value (a rotation target as a turn to add).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (IsActive && !Slot.Started)
            Slot.Relative = relative;
        return this;
    }

    /// <summary>Rounds positions and values to whole numbers as they are written.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (IsActive)
            Slot.Snapping = snapping;
        return this;
    }

    /// <summary>
    /// Ties the tween to <paramref name="owner"/> instead of its target's object: it stops silently when the owner is
    /// destroyed, and with <paramref name="killWhenInactive"/> also when the owner (an object, or a component) stops
    /// being active, as a hidden view's animation should.
    /// </summary>
    public Tween SetLink(EngineObject owner, bool killWhenInactive = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IsActive)
        {
            ref var slot = ref Slot;
            slot.Link = owner;
            slot.KillWhenInactive = killWhenInactive;
        }

        return this;
    }

    /// <summary>Called once when the tween completes (not when it is killed or its target is destroyed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsActive)
            Slot.OnComplete = callback;
        return this;
    }

    /// <summary>Like <see cref="OnComplete(Action)"/> with a state argument, so a static lambda captures nothing.</summary>
    public Tween OnComplete(Action<object?> callback, object? state)
    {
        if (IsActive)
        {
            ref var slot = ref Slot;
            slot.OnCompleteWithState = callback;
            slot.CompleteState = state;
        }

        return this;
    }

    public Tween Pause()
    {
        if (IsActive)
            Slot.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (IsActive)
            Slot.Paused = false;
        return this;
    }

    /// <summary>Stops where it is, without the completion callback; with <paramref name="complete"/> it is <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            _runner!.CompleteSlot(Index);
        else
            _runner!.KillSlot(Index);
    }

    /// <summary>Jumps to the end value (of the last loop; of the current one for endless loops), fires the completion and stops.</summary>
    public void Complete()
    {
        if (IsActive)
            _runner!.CompleteSlot(Index);
    }

    /// <summary>A routine wait that ends when this tween completes or is killed.</summary>
    public WaitForTween WaitForCompletion() => new(this);

    public bool Equals(Tween other) => ReferenceEquals(_runner, other._runner) && Index == other.Index && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_runner, Index, _generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
