using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Halvex_Elimination;

/// <summary>
/// Kills the avatar when an active hazard touches its hit box: entering its trigger, or, for a solid hit box, hitting
/// it. A thrown ball hands the ragdoll its momentum, so the stickman flies the way it was struck.
/// </summary>
public sealed class AvatarCollision : Component
{
    public AvatarStateController? _avatarStateController;

    protected override void Start()
    {
        // A ball meets the ragdoll's limbs before the hit box: each limb passes its contacts on.
        if (_avatarStateController?._avatarPuppet?.puppetController is not { } puppet)
            return;
        foreach (var body in puppet.Bodies)
            (body.GameObject.GetComponent<AvatarHitRelay>() ?? body.GameObject.AddComponent<AvatarHitRelay>()).avatar = this;
    }

    protected override void OnTriggerEnter(Collider other) => Hit(other, other.attachedRigidbody?.velocity ?? Vector3.Zero);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider, collision.RelativeVelocity);

    internal void Hit(Collider? other, Vector3 velocity)
    {
        if (_avatarStateController is null || other is null)
            return;
        if (other.GameObject.GetComponent<ICollisionObject>() is not { IsActive: true })
            return;
        _avatarStateController.AvatarState = AvatarStateController.State.Death;
        if (_avatarStateController._avatarPuppet is not { } puppet)
            return;
        // A thrown ball hands the ragdoll its momentum, as much as the ball says; other hazards only kill.
        if (other.GameObject.GetComponent<FastBodyCollisionObject>() is not { momentumTransfer: > 0f } ball)
            return;
        float mass = other.attachedRigidbody?.mass ?? 1f;
        puppet.Kick(ball.VelocityBeforeStep * (mass * ball.momentumTransfer));
    }
}

/// <summary>Passes a ragdoll limb's contacts to its avatar.</summary>
public sealed class AvatarHitRelay : Component
{
    public AvatarCollision? avatar;

    protected override void OnTriggerEnter(Collider other) => avatar?.Hit(other, other.attachedRigidbody?.velocity ?? Vector3.Zero);

    protected override void OnCollisionEnter(Collision collision) => avatar?.Hit(collision.Collider, collision.RelativeVelocity);
}
