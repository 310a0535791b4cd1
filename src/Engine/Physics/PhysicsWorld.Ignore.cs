using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>Pairs that pass through each other: chosen colliders, and bodies held together by a joint that does not collide.</summary>
public sealed partial class PhysicsWorld
{
    // Read by the broad-phase filter on worker threads during the step; written only between steps on the main thread.
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<(ulong, ulong), int> _jointedBodies = new();
    private bool _layersIgnored;

    /// <summary>Makes <paramref name="a"/> and <paramref name="b"/> pass through each other (a character's own capsule and its ragdoll).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b)
            return;
        long key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore)
            _ignoredColliders.Add(key);
        else
            _ignoredColliders.Remove(key);
        UpdateBroadPhaseFilter();
    }

    /// <summary>Collider pairs ignored through <see cref="IgnoreCollision"/> (debug figures, leak checks).</summary>
    public int IgnoredPairCount => _ignoredColliders.Count;

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Id != 0 && b.Id != 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    private int EnsureId(Collider c)
    {
        if (c.Id == 0)
            c.Id = ++_nextColliderId;
        return c.Id;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static (ulong, ulong) BodyKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    private void AddJointedPair(Joint j, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b)
    {
        if (j.enableCollision || b == _world.NullBody)
            return;
        var key = BodyKey(a.RigidBodyId, b.RigidBodyId);
        _jointedBodies[key] = _jointedBodies.GetValueOrDefault(key) + 1;
        j.IgnoredPair = key;
        j.HasIgnoredPair = true;
        UpdateBroadPhaseFilter();
    }

    private void RemoveJointedPair(Joint j)
    {
        if (!j.HasIgnoredPair)
            return;
        j.HasIgnoredPair = false;
        if (_jointedBodies.TryGetValue(j.IgnoredPair, out int count) && count > 1)
            _jointedBodies[j.IgnoredPair] = count - 1;
        else
            _jointedBodies.Remove(j.IgnoredPair);
        UpdateBroadPhaseFilter();
    }

    // The filter runs for every close pair every step: only install it when something is filtered.
    private void UpdateBroadPhaseFilter() =>
        _world.BroadPhaseFilter = _layersIgnored || _ignoredColliders.Count > 0 || _jointedBodies.Count > 0 ? _layerFilter : null;

    private bool PairCollides(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_jointedBodies.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && _jointedBodies.ContainsKey(BodyKey(sa.RigidBody.RigidBodyId, sb.RigidBody.RigidBodyId)))
            return false;
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            return true;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Collider.Id, b.Collider.Id)))
            return false;
        return !_layersIgnored || LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);
    }
}
