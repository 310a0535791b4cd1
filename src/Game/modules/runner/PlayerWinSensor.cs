using Engine.Core;
using Engine.Physics;

namespace Halvex_Runner;

/// <summary>The runner's trigger for the stage blocks of the ramp; the ramp decides what reaching one means.</summary>
public sealed class PlayerWinSensor : Component
{
    /// <summary>Raised when the runner enters a stage block.</summary>
    public event Action<StageLevelBlock>? StageEntered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerSensor.CollectibleTag))
            return;
        var stage = other.GetComponent<StageLevelBlock>() ?? other.GetComponentInParent<StageLevelBlock>();
        if (stage is not null)
            StageEntered?.Invoke(stage);
    }
}
