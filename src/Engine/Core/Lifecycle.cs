namespace Engine.Core;

/// <summary>
/// Runs component hooks and keeps the per-hook lists the frame loop walks. Lists change during iteration
/// (a hook may enable or destroy others), so removals leave a hole that is compacted after the walk.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly HookList _fixed = new(0);
    private readonly HookList _update = new(1);
    private readonly HookList _late = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Components between OnEnable and OnDisable, over all scenes.</summary>
    public int EnabledComponentCount { get; private set; }

    internal void Activate(Component c)
    {
        if (c.IsDestroyed || c.IsDestroyPending && !c.IsAwake)
            return;
        if (!c.IsAwake)
        {
            c.IsAwake = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || !c.GameObject.IsLive)
                return;
        }

        if (c.Enabled && !c.IsEnabledCalled)
            Enable(c);
    }

    internal void Deactivate(Component c)
    {
        if (c.IsEnabledCalled)
            Disable(c);
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.GameObject.IsLive)
            return;
        if (c.Enabled)
            Activate(c);
        else
            Deactivate(c);
    }

    internal void ActivateTree(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Activate(components[i]);
            if (!obj.ActiveInHierarchy)
                return;
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            ActivateTree(children[i].GameObject);
    }

    /// <summary>Disables the components of <paramref name="obj"/> (whatever its own flag) and of its active children.</summary>
    internal void DeactivateTree(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            Deactivate(components[i]);
        _runtime.Scheduler.StopRoutines(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
                DeactivateTree(children[i].GameObject);
        }
    }

    /// <summary>Disables and destroys a component now; OnDestroy runs only if Awake did.</summary>
    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        Deactivate(c);
        _runtime.Scheduler.CancelInvoke(c, null);
        _runtime.Scheduler.StopRoutines(c);
        if (c.IsAwake)
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentNow(c);
    }

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
            return;

        // Starts may enable more components; those start on the next pass.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c.IsStartPending = false;
            if (c.IsStarted || c.IsDestroyed || !c.IsEnabledCalled)
                continue;
            c.IsStarted = true;
            Call(c, static x => x.Start(), "Start");
        }

        _startBatch.Clear();
    }

    internal void RunFixedUpdate() => Walk(_fixed, static c => c.FixedUpdate(), "FixedUpdate");

    internal void RunUpdate() => Walk(_update, static c => c.Update(), "Update");

    internal void RunLateUpdate() => Walk(_late, static c => c.LateUpdate(), "LateUpdate");

    /// <summary>Calls a hook and logs, rather than propagates, its failure: one broken component must not stop the frame.</summary>
    internal void Call(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e) when (_runtime.CatchHookExceptions)
        {
            _runtime.Log.Error($"{hookName} of {c.GetType().Name} on '{c.GameObject?.HierarchyPath}' failed: {e}");
        }
    }

    private void Enable(Component c)
    {
        c.IsEnabledCalled = true;
        EnabledComponentCount++;
        var hooks = HookSet.Of(c.GetType());
        if ((hooks & Hooks.FixedUpdate) != 0)
            _fixed.Add(c);
        if ((hooks & Hooks.Update) != 0)
            _update.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0)
            _late.Add(c);
        if (!c.IsStarted && !c.IsStartPending)
        {
            c.IsStartPending = true;
            _pendingStart.Add(c);
        }

        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Disable(Component c)
    {
        c.IsEnabledCalled = false;
        EnabledComponentCount--;
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Walk(HookList list, Action<Component> hook, string name)
    {
        list.Walking++;
        try
        {
            // Components added during the walk run from the next frame on: take the count once.
            int count = list.Items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list.Items[i];
                if (c is null || !c.IsEnabledCalled)
                    continue;
                if (!c.IsStarted)
                    continue;
                Call(c, hook, name);
            }
        }
        finally
        {
            list.Walking--;
            list.CompactIfIdle();
        }
    }

    /// <summary>
    /// Components of one hook in enable order. Each component remembers its slot, so removal is O(1): it leaves a
    /// hole that the next compaction (outside any walk) closes, keeping the order.
    /// </summary>
    private sealed class HookList
    {
        public readonly List<Component?> Items = new();
        public int Walking;
        private readonly int _slot;
        private int _holes;

        public HookList(int slot) => _slot = slot;

        public void Add(Component c)
        {
            c.HookIndex[_slot] = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            int index = c.HookIndex[_slot];
            if (index < 0 || index >= Items.Count || Items[index] != c)
                return;
            Items[index] = null;
            c.HookIndex[_slot] = -1;
            _holes++;
            CompactIfIdle();
        }

        public void CompactIfIdle()
        {
            // Compacting on every removal would make bulk removals quadratic; wait until holes are a real share.
            if (Walking > 0 || _holes == 0 || _holes * 4 < Items.Count && _holes < 64)
                return;
            int write = 0;
            for (int read = 0; read < Items.Count; read++)
            {
                var c = Items[read];
                if (c is null)
                    continue;
                c.HookIndex[_slot] = write;
                Items[write++] = c;
            }

            Items.RemoveRange(write, Items.Count - write);
            _holes = 0;
        }
    }
}
