using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;

namespace Halvex_Elimination;

/// <summary>An avatar's ragdoll: on death the renderer greys, the hit box goes, and the puppet falls limp keeping its momentum.</summary>
public sealed class AvatarPuppet : Component
{
    public AvatarStickmanRenderer? _avatarRenderer;

    /// <summary>The avatar's own hit box (trigger or capsule), switched off on death.</summary>
    public Collider? checkCollider;

    public RagdollPuppet? puppetController;
    public Rigidbody[] ragdollRbs = [];

    /// <summary>
    /// The layer the limbs move to when the stickman dies. Alive, the limbs may sit on a layer that passes through
    /// the level (they only follow the animation); dead, they must land on it.
    /// </summary>
    public string deadLayer = "Default";

    // A limb let go this frame only turns dynamic at the next physics step: a hit's push waits for it.
    private Vector3 _pendingKick;

    public bool IsDead => puppetController is { IsAlive: false };

    /// <summary>
    /// Hands the ragdoll a blow's momentum at the next physics step: every limb gains the same velocity, the
    /// momentum over the whole ragdoll's mass, so the body flies the way it was struck without tearing apart.
    /// </summary>
    public void Kick(Vector3 momentum) => _pendingKick += momentum;

    protected override void FixedUpdate()
    {
        if (_pendingKick == Vector3.Zero || puppetController is null)
            return;
        var bodies = puppetController.Bodies;
        float mass = 0f;
        foreach (var body in bodies)
            mass += body.mass;
        if (mass > 0f)
        {
            var dv = _pendingKick / mass;
            foreach (var body in bodies)
                body.velocity += dv;
        }

        _pendingKick = Vector3.Zero;
    }

    public void SetDead()
    {
        _avatarRenderer?.SetDead();
        if (checkCollider is not null)
            checkCollider.Enabled = false;
        // The body the avatar stood with has done its part; without its capsule it would sink forever.
        if (GetComponent<Rigidbody>() is { } standing)
            standing.isKinematic = true;
        if (puppetController is null)
            return;
        int layer = Runtime.Layers.NameToLayer(deadLayer);
        if (layer >= 0)
        {
            foreach (var body in puppetController.Bodies)
                body.GameObject.Layer = layer;
        }

        puppetController.Mode = PuppetMode.Active;
        puppetController.State = PuppetState.Dead;
    }

    public void LoadRagdollRbs()
    {
        var root = puppetController?.GameObject ?? GameObject;
        ragdollRbs = root.GetComponentsInChildren<Rigidbody>(includeInactive: true);
    }

    public void AddForceToRagdoll(Vector3 force)
    {
        foreach (var body in ragdollRbs)
            body.AddForce(force, ForceMode.Impulse);
    }
}
