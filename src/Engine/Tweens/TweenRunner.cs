using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>
/// Runs every tween of one runtime in the frame's Tweens phase. Tweens are slots in pooled, chunked storage addressed
/// by <see cref="Tween"/> handles; a finished or killed slot bumps its generation, so old handles go inert. After
/// warm-up, running tweens allocates nothing per frame. Tweens advance in the order they were started, so when two
/// drive the same value the newer one wins.
/// </summary>
public sealed partial class TweenRunner : IFrameSystem
{
    private const int ChunkShift = 8;
    private const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;

    private readonly Runtime? _runtime;
    private TweenSlot[][] _chunks;
    private int _slotCount;
    private int[] _active;
    private int _activeCount;
    private int[] _free;
    private int _freeCount;

    /// <summary>Creates a runner with room for <paramref name="capacity"/> tweens before it grows.</summary>
    public TweenRunner(Runtime? runtime = null, int capacity = 256)
    {
        _runtime = runtime;
        int chunks = Math.Max(1, (capacity + ChunkSize - 1) / ChunkSize);
        _chunks = new TweenSlot[chunks][];
        for (int i = 0; i < chunks; i++)
            _chunks[i] = new TweenSlot[ChunkSize];
        _active = new int[chunks * ChunkSize];
        _free = new int[chunks * ChunkSize];
    }

    /// <summary>Curve used by tweens whose ease is <see cref="EaseType.Unset"/>.</summary>
    public EaseType DefaultEase { get; set; } = Ease.Default;

    /// <summary>Tweens started and not yet finished or killed (paused and delayed ones included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _activeCount; i++)
            {
                if (SlotAt(_active[i]).State == SlotState.Alive)
                    n++;
            }

            return n;
        }
    }

    void IFrameSystem.Run(Runtime runtime) => Update(runtime.Clock.DeltaTime, runtime.Clock.UnscaledDeltaTime);

    /// <summary>
    /// Advances every tween. The loop calls this in the Tweens phase, so a tween started earlier in the frame (in an
    /// update hook or a routine) already moves by this frame's time; one started from a tween callback first moves next frame.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        int count = _activeCount;
        for (int i = 0; i < count; i++)
        {
            int index = _active[i];
            if (SlotAt(index).State != SlotState.Alive)
                continue;
            try
            {
                Step(index, deltaTime, unscaledDeltaTime);
            }
            catch (Exception e) when (_runtime is { CatchHookExceptions: true })
            {
                ref var slot = ref SlotAt(index);
                _runtime.Log.Error($"Tween of {DescribeTarget(slot.Target)} failed and was stopped: {e}");
                if (slot.State == SlotState.Alive)
                    MarkDead(ref slot);
            }
        }

        Compact();
    }

    /// <summary>Stops every tween of <paramref name="target"/> (a transform, its object, or a generic tween's state); with <paramref name="complete"/> they jump to their end first.</summary>
    /// <returns>How many tweens were stopped.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Tweens that completion callbacks start are not part of this kill.
        int killed = 0;
        int count = _activeCount;
        for (int i = 0; i < count; i++)
        {
            int index = _active[i];
            ref var slot = ref SlotAt(index);
            if (slot.State != SlotState.Alive || !(ReferenceEquals(slot.Target, target) || ReferenceEquals(slot.Link, target)))
                continue;
            killed++;
            if (complete)
                CompleteSlot(index);
            else
                MarkDead(ref slot);
        }

        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _activeCount;
        for (int i = 0; i < count; i++)
        {
            int index = _active[i];
            ref var slot = ref SlotAt(index);
            if (slot.State != SlotState.Alive)
                continue;
            killed++;
            if (complete)
                CompleteSlot(index);
            else
                MarkDead(ref slot);
        }

        return killed;
    }

    /// <summary>True while some tween of <paramref name="target"/> is alive.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _activeCount; i++)
        {
            ref var slot = ref SlotAt(_active[i]);
            if (slot.State == SlotState.Alive && (ReferenceEquals(slot.Target, target) || ReferenceEquals(slot.Link, target)))
                return true;
        }

        return false;
    }

    internal ref TweenSlot SlotAt(int index) => ref _chunks[index >> ChunkShift][index & ChunkMask];

    /// <summary>True when a handle's slot still runs the tween the handle was given for.</summary>
    internal bool IsCurrent(int index, int generation)
    {
        if ((uint)index >= (uint)_slotCount)
            return false;
        ref var slot = ref SlotAt(index);
        return slot.Generation == generation && slot.State == SlotState.Alive;
    }

    internal void KillSlot(int index) => MarkDead(ref SlotAt(index));

    /// <summary>Jumps to the final value (the end of the last loop, or of the current one when looping forever) and fires the completion.</summary>
    internal void CompleteSlot(int index)
    {
        ref var slot = ref SlotAt(index);
        if (slot.Link is { IsDestroyed: true })
        {
            MarkDead(ref slot);
            return;
        }

        if (!slot.Started)
        {
            Begin(ref slot);
            if (slot.State != SlotState.Alive)
                return;
        }

        int lastLoop = slot.Loops < 0 ? slot.CompletedLoops : slot.Loops - 1;
        Apply(ref slot, lastLoop, 1f);
        if (slot.State == SlotState.Alive)
            Finish(index);
    }

    private Tween Create(TweenKind kind, object target, EngineObject? link, Vector4 end, float duration)
    {
        int index;
        if (_freeCount > 0)
        {
            index = _free[--_freeCount];
        }
        else
        {
            if (_slotCount == _chunks.Length * ChunkSize)
                GrowChunks();
            index = _slotCount++;
        }

        if (_activeCount == _active.Length)
            Array.Resize(ref _active, _active.Length * 2);
        _active[_activeCount++] = index;

        ref var slot = ref SlotAt(index);
        int generation = slot.Generation;
        slot = default;
        slot.Generation = generation;
        slot.State = SlotState.Alive;
        slot.Kind = kind;
        slot.Target = target;
        slot.Link = link;
        slot.End = end;
        slot.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        slot.Loops = 1;
        return new Tween(this, index, generation);
    }

    private void GrowChunks()
    {
        int old = _chunks.Length;
        Array.Resize(ref _chunks, old * 2);
        for (int i = old; i < _chunks.Length; i++)
            _chunks[i] = new TweenSlot[ChunkSize];
        Array.Resize(ref _free, _chunks.Length * ChunkSize);
    }

    private void Step(int index, float deltaTime, float unscaledDeltaTime)
    {
        ref var slot = ref SlotAt(index);
        if (slot.Link is { IsDestroyed: true } || (slot.KillWhenInactive && !IsActive(slot.Link)))
        {
            // The object went away: stop without touching it and without the completion.
            MarkDead(ref slot);
            return;
        }

        if (slot.Paused)
            return;

        float dt = slot.Unscaled ? unscaledDeltaTime : deltaTime;
        if (slot.DelayElapsed < slot.Delay)
        {
            slot.DelayElapsed += dt;
            if (slot.DelayElapsed < slot.Delay)
                return;
            dt = slot.DelayElapsed - slot.Delay;
        }

        if (!slot.Started)
        {
            Begin(ref slot);
            if (slot.State != SlotState.Alive)
                return;
        }

        if (slot.Duration <= 0f)
        {
            Apply(ref slot, slot.Loops < 0 ? 0 : slot.Loops - 1, 1f);
            if (slot.Loops >= 0 && slot.State == SlotState.Alive)
                Finish(index);
            return;
        }

        slot.Elapsed += dt;
        if (slot.Elapsed >= slot.Duration)
        {
            int passed = (int)MathF.Min(slot.Elapsed / slot.Duration, int.MaxValue / 2);
            if (slot.Loops >= 0 && slot.CompletedLoops + passed >= slot.Loops)
            {
                slot.CompletedLoops = slot.Loops - 1;
                Apply(ref slot, slot.CompletedLoops, 1f);
                if (slot.State == SlotState.Alive)
                    Finish(index);
                return;
            }

            slot.Elapsed = Math.Clamp(slot.Elapsed - passed * slot.Duration, 0f, slot.Duration);
            if (slot.Elapsed >= slot.Duration)
                slot.Elapsed = 0f;
            slot.CompletedLoops += passed;

            // Endless non-incremental loops only need the parity (for yoyo); keeps the count from overflowing.
            if (slot.Loops < 0 && slot.LoopType != LoopType.Incremental)
                slot.CompletedLoops &= 1;
        }

        Apply(ref slot, slot.CompletedLoops, slot.Elapsed / slot.Duration);
    }

    private void Finish(int index)
    {
        ref var slot = ref SlotAt(index);
        var callback = slot.OnComplete;
        var stateCallback = slot.OnCompleteWithState;
        var state = slot.CompleteState;
        var target = slot.Target;
        MarkDead(ref slot);

        // The slot is already dead, so a callback that starts new tweens or kills this one finds a consistent runner.
        if (callback is null && stateCallback is null)
            return;
        try
        {
            callback?.Invoke();
            stateCallback?.Invoke(state);
        }
        catch (Exception e) when (_runtime is { CatchHookExceptions: true })
        {
            _runtime.Log.Error($"Completion of a tween of {DescribeTarget(target)} failed: {e}");
        }
    }

    private static void MarkDead(ref TweenSlot slot)
    {
        slot.State = SlotState.Dead;
        slot.Generation++;

        // Let go of targets and callbacks at once so a finished tween keeps nothing alive.
        slot.Target = null;
        slot.Link = null;
        slot.KillWhenInactive = false;
        slot.Getter = null;
        slot.Setter = null;
        slot.OnComplete = null;
        slot.OnCompleteWithState = null;
        slot.CompleteState = null;
    }

    private void Compact()
    {
        int write = 0;
        for (int i = 0; i < _activeCount; i++)
        {
            int index = _active[i];
            ref var slot = ref SlotAt(index);
            if (slot.State == SlotState.Alive)
            {
                _active[write++] = index;
                continue;
            }

            slot.State = SlotState.Free;
            _free[_freeCount++] = index;
        }

        _activeCount = write;
    }

    private static bool IsActive(EngineObject? owner) => owner switch
    {
        GameObject obj => obj.ActiveInHierarchy,
        Component c => c.IsActiveAndEnabled,
        _ => true,
    };

    private static string DescribeTarget(object? target) => target switch
    {
        null => "a destroyed target",
        Transform t => $"'{t.GameObject.HierarchyPath}'",
        Component c => $"{c.GetType().Name} on '{c.GameObject?.HierarchyPath}'",
        _ => target.GetType().Name,
    };

    internal static EngineObject? LinkOf(object target) => target switch
    {
        EngineObject obj => obj,
        Transform t => t.GameObject,
        _ => null,
    };
}
