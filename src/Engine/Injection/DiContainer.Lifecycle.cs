using Engine.Core;

namespace Engine.Injection;

public sealed partial class DiContainer
{
    private readonly HashSet<object> _owned = new(ReferenceEqualityComparer.Instance);
    private readonly List<IInitializable> _initializables = new();
    private readonly List<ITickable> _tickables = new();
    private readonly List<IDisposable> _disposables = new();
    private bool _initialized;
    private bool _objectsEnded;

    /// <summary>Plain objects ticked by this scope every frame.</summary>
    public int TickableCount => _tickables.Count;

    /// <summary>Calls <see cref="ITickable.Tick"/> on the owned objects, in the order they became known.</summary>
    public void Tick()
    {
        for (int i = 0; i < _tickables.Count; i++)
        {
            var t = _tickables[i];
            if (LogProblems)
            {
                try
                {
                    t.Tick();
                }
                catch (Exception e)
                {
                    Runtime!.Log.Error($"Scope '{Name}': Tick of {TypeNames.Of(t.GetType())} failed: {e}");
                }
            }
            else
            {
                t.Tick();
            }
        }
    }

    /// <summary>Disposes the owned plain objects (last known first), then ends the scope's signals and bindings.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        EndObjects();
        SignalBus.Dispose();
        _bindings.Clear();
        _ordered.Clear();
        _pending.Clear();
        _queued.Clear();
        _singlesByConcrete.Clear();
        _injected.Clear();
        IsDisposed = true;
    }

    /// <summary>
    /// Disposes the owned plain objects and stops ticking them, but keeps the bus: the scene's components still
    /// unsubscribe while they are disabled and destroyed, after which <see cref="Dispose"/> ends the rest.
    /// </summary>
    internal void EndObjects()
    {
        if (_objectsEnded)
            return;
        _objectsEnded = true;
        _tickables.Clear();
        for (int i = _disposables.Count - 1; i >= 0; i--)
            Call(_disposables[i], static d => d.Dispose(), "Dispose");
        _disposables.Clear();
        _initializables.Clear();
        _owned.Clear();
    }

    private void Own(object value)
    {
        if (value is EngineObject || _objectsEnded || !_owned.Add(value))
            return;
        if (value is ITickable t)
            _tickables.Add(t);
        if (value is IDisposable d)
            _disposables.Add(d);
        if (value is IInitializable i)
        {
            _initializables.Add(i);
            if (_initialized)
                Call(i, static x => x.Initialize(), "Initialize");
        }
    }

    /// <summary>
    /// Initialises the owned objects in the order they became known. Called after the scope's objects received
    /// Awake and OnEnable (so scene lookups made in Initialize see them) and before any Start.
    /// </summary>
    internal void InitializeOwned()
    {
        if (_initialized || _objectsEnded)
            return;
        // Objects that become known while these run are initialised as they arrive (see Own).
        int count = _initializables.Count;
        _initialized = true;
        for (int i = 0; i < count; i++)
            Call(_initializables[i], static x => x.Initialize(), "Initialize");
    }

    private void Call<T>(T target, Action<T> action, string what)
        where T : class
    {
        if (!LogProblems)
        {
            action(target);
            return;
        }

        try
        {
            action(target);
        }
        catch (Exception e)
        {
            Runtime!.Log.Error($"Scope '{Name}': {what} of {TypeNames.Of(target.GetType())} failed: {e}");
        }
    }
}
