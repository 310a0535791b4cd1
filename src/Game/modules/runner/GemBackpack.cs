using Engine.Core;
using Halvex;
using Halvex_Expandable;

namespace Halvex_Runner;

/// <summary>The pile of gems on the runner's back: one piece per coin picked up, spent on the ramp's stages.</summary>
public sealed class GemBackpack : Component
{
    public ExpandableStack? backpack;

    private PlayerSensor? _sensor;
    private Action<CurrencyTag>? _collected;

    public int Count => backpack?.Entities.Count ?? 0;

    protected override void Awake()
    {
        _collected = _ => backpack?.Grow(1);
        _sensor = GetComponentInParent<PlayerSensor>();
        if (backpack is null)
            return;
        backpack = (ExpandableStack)backpack.CreateRuntimeCopy();
        backpack.Init(Transform, 1f, 0);
    }

    // One piece ready for every gem on the track: picking them up spawns nothing during the run.
    protected override void Start() => backpack?.Prewarm(Runtime.FindObjectsOfType<CurrencyTag>().Count);

    protected override void OnEnable()
    {
        if (_sensor is not null)
            _sensor.Collected += _collected;
    }

    protected override void OnDisable()
    {
        if (_sensor is not null)
            _sensor.Collected -= _collected;
    }

    /// <summary>Takes <paramref name="gems"/> off the top; false, taking none, when the pile is smaller.</summary>
    public bool Spend(int gems)
    {
        if (backpack is null || Count < gems)
            return false;
        for (int i = 0; i < gems; i++)
            backpack.Reduce(1);
        return true;
    }
}
