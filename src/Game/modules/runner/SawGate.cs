using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Halvex_Expandable;

namespace Halvex_Runner;

/// <summary>
/// A saw standing beside the track: as the runner passes it, the carried blade line is cut at the saw's inner
/// edge and everything beyond falls. The saw's own <see cref="RunnerObstacle"/> fails a runner that runs into it.
/// </summary>
public sealed class SawGate : Component
{
    [Inject(Optional = true)]
    private RunnerLevel? _level = null;

    /// <summary>Half the saw's width along x: the cut is made at its edge nearer the track's middle.</summary>
    public float halfWidth = 0.5f;

    /// <summary>How hard the cut blades are flung outward and up, so the player sees them go.</summary>
    public Vector3 flingVelocity = new(1.5f, 3.5f, 0f);

    private ExpandableBladeBehaviour? _blades;
    private PlayerMoverRunner? _mover;
    private Transform? _runner;
    private bool _passed;
    private readonly List<ExpandableEntityBase> _before = new();
    private readonly List<Rigidbody> _cut = new();
    private int _flingIn;

    public bool Passed => _passed;

    /// <summary>Blades this gate cut.</summary>
    public int Cut { get; private set; }

    /// <summary>World x of the edge that cuts.</summary>
    public float CutX
    {
        get
        {
            float x = Transform.Position.X;
            return x >= 0f ? x - halfWidth : x + halfWidth;
        }
    }

    protected override void Start()
    {
        _level ??= Runtime.FindObjectOfType<RunnerLevel>();
        var player = _level?.player ?? Runtime.FindObjectOfType<PlayerMoverRunner>();
        _mover = player;
        _runner = player?.Transform;
        _blades = player?.GetComponentInChildren<ExpandableBladeBehaviour>();
    }

    protected override void Update()
    {
        if (_passed || _blades is null || _runner is null || _level is { Ended: true })
            return;
        var line = _blades.Transform;
        if (line.Position.Z < Transform.Position.Z)
            return;
        _passed = true;
        _before.Clear();
        if (_blades.Line is { } held)
            _before.AddRange(held.Entities);
        Cut = _blades.CutAt(CutX);
        _cut.Clear();
        foreach (var piece in _before)
        {
            if (!_blades.Line!.Entities.Contains(piece) && piece.GetComponent<Rigidbody>() is { } body)
                _cut.Add(body);
        }

        _before.Clear();
        // A cut blade turns from carried (kinematic) to free during the next physics step; push it once it is free.
        _flingIn = _cut.Count > 0 ? 2 : 0;
    }

    protected override void FixedUpdate()
    {
        if (_flingIn == 0 || --_flingIn > 0)
            return;
        Fling();
    }

    /// <summary>Sends the cut blades off the saw's side, keeping the runner's pace so they tumble past in view.</summary>
    private void Fling()
    {
        float side = Transform.Position.X >= 0f ? 1f : -1f;
        var forward = (_runner?.Forward ?? Vector3.UnitZ) * (_mover is { CanMove: true } ? _mover.moveSpeed : 0f);
        foreach (var body in _cut)
        {
            if (body.IsDestroyed)
                continue;
            body.velocity = forward + new Vector3(flingVelocity.X * side, flingVelocity.Y, flingVelocity.Z);
            body.angularVelocity = new Vector3(6f, 0f, 4f * side);
        }

        _cut.Clear();
    }
}
