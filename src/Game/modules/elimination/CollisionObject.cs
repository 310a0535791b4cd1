using System.Numerics;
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

    /// <summary>How much of its momentum a stickman it kills takes (0: none); above 1 for a hit that reads from afar.</summary>
    public float momentumTransfer;

    // Contacts arrive after the step that already slowed the ball: judge it by how fast it came in.
    private Vector3 _velocityBeforeStep;

    public override bool IsActive => _isActive && MathF.Max(_velocityBeforeStep.Length(), Velocity.Length()) >= minSpeed;

    /// <summary>How the body moved before the step whose contacts are being delivered.</summary>
    public Vector3 VelocityBeforeStep => _velocityBeforeStep;

    private Vector3 Velocity => (body ??= GetComponent<Rigidbody>()) is { } b ? b.velocity : Vector3.Zero;

    protected override void FixedUpdate() => _velocityBeforeStep = Velocity;
}
