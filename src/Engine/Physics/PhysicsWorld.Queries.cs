/*
 * Answers ray queries against the physics world, either the nearest hit or every hit sorted by
 * distance. Each query first calls PrepareQuery, which syncs transforms and stores the layer mask
 * and trigger choice in fields that RayPreFilter and MaskHas read during the cast. Solid colliders
 * are found through Jitter's dynamic tree, while triggers, which are kept out of that world, are
 * tested one by one from the trigger list. The settings and scratch lists are shared by all
 * queries, so two must not overlap.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bound once to RayPreFilter in the constructor, so a cast does not allocate a new delegate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly List<IDynamicTreeProxy> _rayCandidates = new();
    /// <summary>
    /// Holds the last CollectHits result until the next call clears it; callers get copies of its
    /// entries, not the list.
    /// </summary>
    private readonly List<RaycastHit> _rayHits = new();
    private int _queryMask;
    private bool _queryTriggers;

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that <paramref name="ray"/> meets within
    /// <paramref name="maxDistance"/>. Main thread only.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // distances.
        if (_disposed || !(maxDistance > 0f))
            return false;
        PrepareQuery(layerMask, triggers);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = false;
        if (_world.DynamicTree.RayCast(ray.Origin.ToJ(), ray.Direction.ToJ(), max, _rayPre, null, out var proxy, out var normal, out float lambda)
            && proxy is IColliderShape cs && lambda <= maxDistance)
        {
            hit = new RaycastHit(cs.Collider, ray.GetPoint(lambda), normal.ToV(), lambda);
            // From here max is the distance to beat: after a solid hit at 4, a trigger at 3
            // replaces it, and one at exactly 4 does not.
            max = lambda;
            found = true;
        }

        if (_queryTriggers)
        {
            for (int i = 0; i < _triggers.Count; i++)
            {
                var trigger = _triggers[i];
                if (RayHitsTrigger(trigger, ray, out var triggerNormal, out float distance) && distance < max)
                {
                    hit = new RaycastHit(trigger, ray.GetPoint(distance), triggerNormal, distance);
                    max = distance;
                    found = true;
                }
            }
        }

        return found;
    }

    private bool RayHitsTrigger(Collider trigger, Ray ray, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0f;
        // The shape is null while a collider is detached. The mask test comes here because
        // triggers never pass through RayPreFilter.
        if (trigger.Shape is not { } shape || !MaskHas(trigger))
            return false;
        trigger.FramePose(out var position, out var orientation);
        var origin = ray.Origin.ToJ();
        var direction = ray.Direction.ToJ();
        if (!NarrowPhase.RayCast(shape, orientation, position, origin, direction, out float lambda, out var n))
            return false;
        normal = n.ToV();
        distance = lambda;
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first, written into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(ray, maxDistance, layerMask, triggers);
        // Hits are already sorted, so a short array keeps the nearest: distances 2, 5 and 9 into
        // two slots give 2 and 5. Slots past the returned count keep their old contents.
        int n = Math.Min(results.Length, _rayHits.Count);
        for (int i = 0; i < n; i++)
            results[i] = _rayHits[i];
        return n;
    }

    /// <summary>Every collider the ray meets, nearest first (allocates the array; see <see cref="RaycastNonAlloc"/>).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectHits(ray, maxDistance, layerMask, triggers);
        return _rayHits.ToArray();
    }

    private void CollectHits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Cleared before the early return, so a disposed world or a useless distance yields no
        // hits rather than the previous query's.
        _rayHits.Clear();
        if (_disposed || !(maxDistance > 0f))
            return;
        PrepareQuery(layerMask, triggers);
        _rayCandidates.Clear();
        var sink = new ProxySink(_rayCandidates);
        var origin = ray.Origin.ToJ();
        var direction = ray.Direction.ToJ();
        _world.DynamicTree.Query(ref sink, in origin, in direction);
        foreach (var proxy in _rayCandidates)
        {
            // The tree query takes no filter, so the pre-filter is applied by hand before the
            // exact shape test.
            if (!RayPreFilter(proxy) || proxy is not IRayCastable castable || proxy is not IColliderShape cs)
                continue;
            if (!castable.RayCast(in origin, in direction, out JVector normal, out float lambda) || lambda > maxDistance)
                continue;
            _rayHits.Add(new RaycastHit(cs.Collider, ray.GetPoint(lambda), normal.ToV(), lambda));
        }

        if (_queryTriggers)
        {
            foreach (var trigger in _triggers)
            {
                if (RayHitsTrigger(trigger, ray, out var triggerNormal, out float distance) && distance <= maxDistance)
                    _rayHits.Add(new RaycastHit(trigger, ray.GetPoint(distance), triggerNormal, distance));
            }
        }

        // Solid and trigger hits were added in separate passes, so only this sort interleaves
        // them. List.Sort is unstable: hits at equal distance come in no fixed order.
        _rayHits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
    }

    private void PrepareQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        // Must precede the cast: it can rebuild shapes and change the trigger list. Pending
        // kinematic moves are left for the next step.
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs)
            return false;
        var c = cs.Collider;
        return c.Registered && MaskHas(c);
    }

    private bool MaskHas(Collider c)
    {
        int layer = c.GameObject.Layer;
        // The unsigned cast turns a negative layer into a huge number, so one comparison checks
        // both ends. The range check is needed because C# wraps int shift counts at 32: layer 33
        // would otherwise test bit 1.
        return (uint)layer < LayerTable.Count && (_queryMask & (1 << layer)) != 0;
    }
}
