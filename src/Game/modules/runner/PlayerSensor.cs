using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Signals;
using Halvex;

namespace Halvex_Runner;

/// <summary>
/// Picks up the coins the runner touches: each is worth 1, credited when its popup coin lands on the counter, so
/// the sensor itself adds nothing to the balance. Its popup signal is one instance filled anew for each coin, so a
/// run of pickups allocates nothing: listeners read it while it is fired and keep copies of what they need.
/// </summary>
public sealed class PlayerSensor : Component
{
    public const string CollectibleTag = "Collectible";

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private StorageManager? _storageManager = null;

    public StorageManager? StorageManager => _storageManager;

    /// <summary>Raised with each coin taken, after its popup was asked for (a backpack shows the haul).</summary>
    public event Action<CurrencyTag>? Collected;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CollectibleTag) || other.GetComponent<CurrencyTag>() is not { } coin || coin.IsDestroyPending)
            return;
        _signalBus?.Fire(new CurrencyAddPopupSignal { CurrencyValue = 1, WorldPosition = other.Transform.Position });
        Collected?.Invoke(coin);
        Runtime.Destroy(other.GameObject);
    }
}
