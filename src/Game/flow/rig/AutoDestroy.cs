using Engine.Core;
using Engine.Rendering;

namespace Halvex;

/// <summary>Removes a spawned effect once it has played out: back to its pool when it came from one, else destroyed.</summary>
public sealed class AutoDestroy : Component
{
    public float lifetime = 2f;

    private EffectPool? _pool;
    private ParticleSystem? _template;
    private bool _started;

    /// <summary>From now on the effect goes back to <paramref name="pool"/> as a copy of <paramref name="template"/>.</summary>
    internal void ReturnTo(EffectPool pool, ParticleSystem template)
    {
        _pool = pool;
        _template = template;
    }

    protected override void Start()
    {
        _started = true;
        Schedule();
    }

    // A parked effect spawned again counts its lifetime afresh.
    protected override void OnEnable()
    {
        if (_started)
            Schedule();
    }

    private void Schedule()
    {
        if (_pool is null)
            Runtime.Destroy(GameObject, lifetime);
        else
            Invoke(nameof(Retire), lifetime);
    }

    public void Retire()
    {
        if (_pool is not null && _template.IsAlive() && GetComponent<ParticleSystem>() is { } effect)
            _pool.Park(_template!, effect);
        else
            Runtime.Destroy(GameObject);
    }
}
