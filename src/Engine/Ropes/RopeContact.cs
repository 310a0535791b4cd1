using System.Numerics;
using Engine.Physics;

namespace Engine.Ropes;

/// <summary>A particle near a collider after a solver step.</summary>
/// <param name="Distance">Gap between the particle's surface and the collider's; negative when they overlap.</param>
/// <param name="Particle">Solver-wide index of the particle (see <see cref="RopeSolver.ParticleToActor"/>).</param>
/// <param name="Collider">Index of the collider in <see cref="RopeSolver.ColliderWorld"/>.</param>
/// <param name="Point">Nearest point of the collider's surface.</param>
/// <param name="Normal">Direction from the collider towards the particle.</param>
public readonly record struct RopeContact(float Distance, int Particle, int Collider, Vector3 Point, Vector3 Normal);

/// <summary>The contacts of one solver step, reused from step to step: read it inside the collision event.</summary>
public sealed class RopeContactList
{
    private RopeContact[] _items = new RopeContact[64];

    public int Count { get; private set; }

    public ref readonly RopeContact this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<RopeContact> AsSpan() => _items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in RopeContact contact)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = contact;
    }
}

/// <summary>
/// Gives every collider a rope has met a stable index, so contacts carry a number and the game turns it back into
/// the collider. An index stays with its collider for the solver's life.
/// </summary>
public sealed class RopeColliderWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<Collider, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _colliders.Count;

    /// <summary>The collider with index <paramref name="index"/>, or null when there is none or it was destroyed.</summary>
    public Collider? this[int index] => (uint)index < (uint)_colliders.Count && !_colliders[index].IsDestroyed ? _colliders[index] : null;

    public int IndexOf(Collider collider)
    {
        if (_index.TryGetValue(collider, out int i))
            return i;
        i = _colliders.Count;
        _colliders.Add(collider);
        _index.Add(collider, i);
        return i;
    }
}
