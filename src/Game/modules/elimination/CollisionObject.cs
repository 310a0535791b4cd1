using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Signals;

namespace Halvex_Elimination;

/// <summary>Something that kills an avatar it touches while active.</summary>
public interface ICollisionObject
{
    bool IsActive { get; }
}

/// <summary>A hazard (spikes, a saw, water): active unless switched off.</summary>
public class CollisionObject : Component, ICollisionObject
{
    [Inject(Optional = true)]
    protected SignalBus? _signalBus = null;

    public bool _isActive = true;

    public virtual bool IsActive => _isActive;
}

/// <summary>The thrown ball: a hazard only while it flies fast, so a ball lying still or rolling past harms nobody.</summary>
public sealed class FastBodyCollisionObject : CollisionObject
{
    public Rigidbody? body;

    /// <summary>World units per second from which the body kills.</summary>
    public float minSpeed = 3f;

    // Contacts arrive after the step that already slowed the ball: judge it by how fast it came in.
    private float _speedBeforeStep;

    public override bool IsActive => _isActive && MathF.Max(_speedBeforeStep, Speed) >= minSpeed;

    private float Speed => (body ??= GetComponent<Rigidbody>()) is { } b ? b.velocity.Length() : 0f;

    protected override void FixedUpdate() => _speedBeforeStep = Speed;
}
