using Engine.Core;
using Engine.Injection;
using Engine.Physics;

namespace Halvex_Runner;

/// <summary>
/// A wall, saw or swinging hand: the run is lost when it touches the runner's body, the capsule on the runner's own
/// object. Carried blades, the backpack and the stickman's swinging limbs do not count.
/// </summary>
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
        if (other is not null && other.GetComponent<PlayerMoverRunner>() is not null)
            _level?.Fail(reason);
    }
}
