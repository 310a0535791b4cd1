using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Halvex;
using Halvex_Expandable;

namespace Halvex_Runner;

/// <summary>
/// The pile of gems on the runner's back: one piece per coin picked up, spent on the ramp's stages. When the run is
/// lost the pile spills onto the track around the runner, rather than standing in the air where the body fell; a
/// runner that falls off the track keeps it on his back (<see cref="RideWith"/>) and takes it down with him.
/// </summary>
public sealed class GemBackpack : Component
{
    public const float SpillSeconds = 0.45f;

    // Spreads the spilled gems round the runner without a random draw (the golden angle, in radians).
    private const float SpillAngleStep = 2.39996f;

    public ExpandableStack? backpack;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private Action? _spill;
    private Transform? _rideOn;

    private PlayerSensor? _sensor;
    private Action<CurrencyTag>? _collected;

    public int Count => backpack?.Entities.Count ?? 0;

    protected override void Awake()
    {
        _collected = _ => backpack?.Grow(1);
        _spill = Spill;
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
        _signalBus?.Subscribe<LevelFailSignal>(_spill!);
    }

    protected override void OnDisable()
    {
        if (_sensor is not null)
            _sensor.Collected -= _collected;
        _signalBus?.TryUnsubscribe<LevelFailSignal>(_spill!);
    }

    /// <summary>Makes the coming loss carry the pile on <paramref name="body"/> (the ragdoll's torso) instead of spilling it.</summary>
    public void RideWith(Transform body) => _rideOn = body;

    /// <summary>Drops every piece onto the ground round the runner's feet, bouncing; the pile keeps its count.</summary>
    public void Spill()
    {
        if (backpack is null)
            return;
        if (_rideOn is not null)
        {
            Transform.SetParent(_rideOn, worldPositionStays: true);
            return;
        }

        var feet = (_sensor?.Transform ?? Transform).Position;
        var pieces = backpack.Entities;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i].Transform;
            float angle = i * SpillAngleStep;
            float radius = 0.6f + 0.12f * i;
            var ground = feet + new Vector3(MathF.Cos(angle) * radius, 0.12f, MathF.Sin(angle) * radius);
            piece.SetParent(null, worldPositionStays: true);
            piece.DoKill();
            piece.DoMove(ground, SpillSeconds).SetEase(EaseType.OutBounce).SetDelay(0.03f * i);
        }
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
