using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// Watches a basket's trigger volume: a new ball of the basket's colour is counted and stays, until the basket holds its
/// capacity; any other ball, or one already counted, is taken away at once (back to its shooter, or destroyed). Balls
/// that fall out are no longer counted.
/// </summary>
public sealed class BasketFillChecker : Component, IFillChecker
{
    public int capacity = 30;

    [Serialized]
    private List<ShootEntity> _entities = new();

    [Serialized]
    private ShootProperty? _shootProperty;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    /// <summary>Counted balls inside the volume now.</summary>
    public int Count => _entities.Count;

    public ShootProperty? ShootProperty => _shootProperty;

    public void Init(ShootProperty shootProperty) => _shootProperty = shootProperty;

    public float Progress() => capacity <= 0 ? 1f : Math.Clamp(_entities.Count / (float)capacity, 0f, 1f);

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (!obj.CompareTag(ShootEntity.EntityTag) || obj.GetComponent<ShootEntity>() is not { } entity)
            return;
        if (!ReferenceEquals(entity.Property, _shootProperty) || _entities.Contains(entity))
        {
            _signalBus?.Fire(new GameSignals.WrongReceiveSignal { Position = obj.Transform.Position, ShootProperty = entity.Property });
            entity.Retire();
            return;
        }

        // A catch scores once. A counted ball that bounced out and falls back in counts towards the fill again but is
        // no new catch, and a full basket takes no more: its colour's pipe may pour on into it at no one's gain, the
        // extra balls left to expire like any stray.
        if (entity.Received)
        {
            _entities.Add(entity);
            return;
        }

        if (_entities.Count >= capacity)
            return;

        _signalBus?.Fire(new GameSignals.CorrectReceiveSignal { Position = obj.Transform.Position, ShootProperty = entity.Property });
        entity.SetReceived();
        _entities.Add(entity);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.GameObject;
        if (obj.CompareTag(ShootEntity.EntityTag) && obj.GetComponent<ShootEntity>() is { } entity)
            _entities.Remove(entity);
    }
}
