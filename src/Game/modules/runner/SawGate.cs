using Engine.Core;
using Engine.Injection;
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

    private ExpandableBladeBehaviour? _blades;
    private Transform? _runner;
    private bool _passed;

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
        Cut = _blades.CutAt(CutX);
    }
}
