using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Runner;

/// <summary>Reports each frame how far the runner has come towards the level's win block, for the HUD's bar.</summary>
public sealed class PlayerProgressRunner : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private WinBlock? _winBlock = null;

    private float _lastZ;
    private float _distance;

    public float Progress => Measure();

    protected override void Start()
    {
        _winBlock ??= Runtime.FindObjectOfType<WinBlock>();
        if (_winBlock is null)
        {
            Runtime.Log.Warning($"{this}: the level has no WinBlock; progress stays at 0.");
            return;
        }

        _lastZ = _winBlock.Transform.Position.Z;
        _distance = _lastZ - Transform.Position.Z;
    }

    protected override void Update()
    {
        if (_winBlock is null || _signalBus is null)
            return;
        _signalBus.Fire(new ProgressUpdateSignal { Progress = Measure() });
    }

    /// <summary>0 at the start, 1 at the win block, above 1 past it; a runner that starts at (or past) the block is already there.</summary>
    private float Measure()
    {
        if (_winBlock is null)
            return 0f;
        if (_distance <= 0f)
            return 1f;
        return 1f - (_lastZ - Transform.Position.Z) / _distance;
    }
}
