using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Halvex_Expandable;

namespace Halvex_Runner;

/// <summary>A wall, saw or swinging hand: the run is lost when it touches the runner's body (carried blades do not count).</summary>
public sealed class RunnerObstacle : Component
{
    [Inject(Optional = true)]
    private RunnerLevel? _level = null;

    /// <summary>Written to the log with the failure ("hit a wall").</summary>
    public string reason = "hit an obstacle";

    protected override void Start() => _level ??= Runtime.FindObjectOfType<RunnerLevel>();

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.Collider);

    private void Touch(Collider? other)
    {
        if (other is null || other.GetComponentInParent<ExpandableEntityBase>() is not null)
            return;
        if (other.GetComponentInParent<PlayerMoverRunner>() is not null)
            _level?.Fail(reason);
    }
}
