using System.Numerics;
using Engine.Core;

namespace Engine.Ropes;

/// <summary>
/// A simulated rope: a chain of particles joined by structural elements, made from its own copy of a blueprint.
/// It simulates while it is a child of a <see cref="RopeSolver"/>'s object. Tearing an element splits the chain;
/// both parts go on simulating and colliding, and each part renders as a rope of its own.
/// </summary>
public sealed partial class RopeActor : Component
{
    /// <summary>Scales every element's rest length: below 1 the rope pulls its ends together.</summary>
    public float stretchingScale = 1f;

    /// <summary>When set, an element stretched beyond <see cref="tearResistanceMultiplier"/> times its rest length tears by itself.</summary>
    public bool tearingEnabled;

    public float tearResistanceMultiplier = 4f;

    [NonSerialized]
    private RopeBlueprint? _blueprint;

    internal Vector3[] X = [];
    internal Vector3[] Previous = [];
    internal Vector3[] V = [];
    internal Vector3[] StepStart = [];
    internal float[] Mass = [];
    internal float[] InvMass = [];
    internal float[] Radius = [];

    /// <summary>Per particle: the particle it is tethered to (a pinned one on the same part) and the rest distance along the rope; -1 for none.</summary>
    internal int[] TetherAnchor = [];
    internal float[] TetherLength = [];
    internal bool[] Pinned = [];

    internal readonly List<ParticleAttachment> Attachments = new();
    internal bool AttachmentsChanged;

    private readonly List<RopeElement> _elements = new();
    private readonly List<int> _groupParticles = new();

    /// <summary>First solver-wide particle index of this rope (the solver numbers ropes' particles one after another).</summary>
    public int SolverOffset { get; internal set; } = -1;

    public RopeSolver? Solver { get; internal set; }

    public int ParticleCount { get; private set; }

    public bool IsLoaded => Solver is not null;

    /// <summary>The structural elements in order along the rope; torn ones are gone from the list.</summary>
    public IReadOnlyList<RopeElement> Elements => _elements;

    public ReadOnlySpan<Vector3> Positions => X.AsSpan(0, ParticleCount);

    public ReadOnlySpan<Vector3> Velocities => V.AsSpan(0, ParticleCount);

    /// <summary>Raised after an element tore (by <see cref="Tear"/> or by overstretching).</summary>
    public event Action<RopeActor, RopeElement>? Torn;

    /// <summary>The blueprint simulated; setting it (re)creates the particles from it.</summary>
    public RopeBlueprint? Blueprint
    {
        get => _blueprint;
        set
        {
            _blueprint = value;
            LoadBlueprint();
        }
    }

    /// <summary>Length the rope pulls to: the elements' rest lengths times the stretching scale.</summary>
    public float RestLength
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < _elements.Count; i++)
                sum += _elements[i].RestLength;
            return sum * stretchingScale;
        }
    }

    /// <summary>The length of the rope as it lies now, over its remaining elements.</summary>
    public float CurrentLength
    {
        get
        {
            float sum = 0f;
            foreach (var e in _elements)
                sum += Vector3.Distance(X[e.Particle1], X[e.Particle2]);
            return sum;
        }
    }

    /// <summary>The particle of a blueprint group (by group index), following particles added and removed since; -1 when unknown.</summary>
    public int GroupParticle(int groupIndex) =>
        (uint)groupIndex < (uint)_groupParticles.Count ? _groupParticles[groupIndex] : -1;

    /// <summary>The particle's index within this rope, or -1 when the solver index belongs to another rope.</summary>
    public int SolverIndexToParticle(int solverIndex)
    {
        int local = solverIndex - SolverOffset;
        return SolverOffset >= 0 && (uint)local < (uint)ParticleCount ? local : -1;
    }

    /// <summary>Index in <see cref="Elements"/> of the element that starts at particle <paramref name="particle"/>, or -1.</summary>
    public int ElementIndexAt(int particle)
    {
        for (int i = 0; i < _elements.Count; i++)
        {
            if (_elements[i].Particle1 == particle)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Removes <paramref name="element"/>, splitting the rope between its two particles. False when the element is
    /// not (or no longer) part of this rope. Call <see cref="RebuildConstraintsFromElements"/> afterwards (tears the
    /// rope makes by itself rebuild at once).
    /// </summary>
    public bool Tear(RopeElement? element)
    {
        if (element is null || !_elements.Remove(element))
            return false;
        Torn?.Invoke(this, element);
        return true;
    }

    /// <summary>Rebuilds what the solver enforces (tethers to pinned particles) from the current elements.</summary>
    public void RebuildConstraintsFromElements()
    {
        for (int i = 0; i < ParticleCount; i++)
        {
            TetherAnchor[i] = -1;
            TetherLength[i] = 0f;
        }

        // A part of the chain is a run of elements each starting where the last ended. Every particle of a part is
        // tethered to the nearest pinned particle of its part along the rope: that is what keeps a long rope from
        // stretching under a heavy load.
        int start = 0;
        while (start < _elements.Count)
        {
            int end = start;
            while (end + 1 < _elements.Count && _elements[end + 1].Particle1 == _elements[end].Particle2)
                end++;
            TetherPart(start, end);
            start = end + 1;
        }
    }

    private void TetherPart(int firstElement, int lastElement)
    {
        int first = _elements[firstElement].Particle1;
        int last = _elements[lastElement].Particle2;

        // Forward sweep: distance from the last pinned particle before each particle.
        int anchor = -1;
        float along = 0f;
        for (int p = first, e = firstElement; p <= last; p++)
        {
            if (Pinned[p])
            {
                anchor = p;
                along = 0f;
            }
            else if (anchor >= 0)
            {
                TetherAnchor[p] = anchor;
                TetherLength[p] = along;
            }

            if (p < last)
                along += _elements[e++].RestLength * stretchingScale;
        }

        // Backward sweep: a nearer pinned particle after the particle wins.
        anchor = -1;
        along = 0f;
        for (int p = last, e = lastElement; p >= first; p--)
        {
            if (Pinned[p])
            {
                anchor = p;
                along = 0f;
            }
            else if (anchor >= 0 && (TetherAnchor[p] < 0 || along < TetherLength[p]))
            {
                TetherAnchor[p] = anchor;
                TetherLength[p] = along;
            }

            if (p > first)
                along += _elements[e--].RestLength * stretchingScale;
        }
    }

    protected internal override void OnDisable() => Solver?.Forget(this);

    private void LoadBlueprint()
    {
        _elements.Clear();
        _groupParticles.Clear();
        ParticleCount = 0;
        var bp = _blueprint;
        if (bp is null)
        {
            Solver?.MarkLayoutChanged();
            return;
        }

        if (!bp.IsGenerated)
            bp.GenerateNow();
        int n = bp.ParticleCount;
        EnsureCapacity(n);
        ParticleCount = n;
        for (int i = 0; i < n; i++)
        {
            var p = bp.Positions[i];
            X[i] = Previous[i] = StepStart[i] = p;
            V[i] = Vector3.Zero;
            Mass[i] = bp.Masses[i];
            InvMass[i] = 1f / bp.Masses[i];
            Radius[i] = bp.Radii[i];
            Pinned[i] = false;
        }

        for (int i = 0; i + 1 < n; i++)
            _elements.Add(new RopeElement(i, i + 1, bp.RestSpacing));
        foreach (var g in bp.Groups)
            _groupParticles.Add(g.ParticleIndices.Count > 0 ? g.ParticleIndices[0] : -1);
        RebuildConstraintsFromElements();
        Solver?.MarkLayoutChanged();
    }

    internal void EnsureCapacity(int n)
    {
        if (X.Length >= n)
            return;
        int size = Math.Max(n, X.Length * 2);
        Array.Resize(ref X, size);
        Array.Resize(ref Previous, size);
        Array.Resize(ref V, size);
        Array.Resize(ref StepStart, size);
        Array.Resize(ref Mass, size);
        Array.Resize(ref InvMass, size);
        Array.Resize(ref Radius, size);
        Array.Resize(ref TetherAnchor, size);
        Array.Resize(ref TetherLength, size);
        Array.Resize(ref Pinned, size);
    }

    /// <summary>Makes room for a particle at <paramref name="at"/>; everything from there on moves up by one.</summary>
    internal void InsertParticle(int at, Vector3 position, Vector3 velocity, float mass, float radius)
    {
        EnsureCapacity(ParticleCount + 1);
        int move = ParticleCount - at;
        Array.Copy(X, at, X, at + 1, move);
        Array.Copy(Previous, at, Previous, at + 1, move);
        Array.Copy(V, at, V, at + 1, move);
        Array.Copy(StepStart, at, StepStart, at + 1, move);
        Array.Copy(Mass, at, Mass, at + 1, move);
        Array.Copy(InvMass, at, InvMass, at + 1, move);
        Array.Copy(Radius, at, Radius, at + 1, move);
        Array.Copy(Pinned, at, Pinned, at + 1, move);
        X[at] = Previous[at] = StepStart[at] = position;
        V[at] = velocity;
        Mass[at] = mass;
        InvMass[at] = 1f / mass;
        Radius[at] = radius;
        Pinned[at] = false;
        ParticleCount++;
        Renumber(at, +1);
    }

    internal void RemoveParticle(int at)
    {
        int move = ParticleCount - at - 1;
        Array.Copy(X, at + 1, X, at, move);
        Array.Copy(Previous, at + 1, Previous, at, move);
        Array.Copy(V, at + 1, V, at, move);
        Array.Copy(StepStart, at + 1, StepStart, at, move);
        Array.Copy(Mass, at + 1, Mass, at, move);
        Array.Copy(InvMass, at + 1, InvMass, at, move);
        Array.Copy(Radius, at + 1, Radius, at, move);
        Array.Copy(Pinned, at + 1, Pinned, at, move);
        ParticleCount--;
        Renumber(at + 1, -1);
    }

    /// <summary>Shifts every reference to particles from <paramref name="from"/> on by <paramref name="by"/>.</summary>
    private void Renumber(int from, int by)
    {
        foreach (var e in _elements)
        {
            if (e.Particle1 >= from)
                e.Particle1 += by;
            if (e.Particle2 >= from)
                e.Particle2 += by;
        }

        for (int i = 0; i < _groupParticles.Count; i++)
        {
            if (_groupParticles[i] >= from)
                _groupParticles[i] += by;
        }

        // Bound attachments follow their particle; unbound ones find theirs from the group when they bind.
        foreach (var a in Attachments)
        {
            if (a.Particle >= from)
                a.Particle += by;
        }

        AttachmentsChanged = true;
        Solver?.MarkLayoutChanged();
    }

    /// <summary>True when a bound attachment holds the particle.</summary>
    internal bool IsHeld(int particle)
    {
        foreach (var a in Attachments)
        {
            if (a.Bound && a.Particle == particle)
                return true;
        }

        return false;
    }

    internal List<RopeElement> MutableElements => _elements;

    internal List<int> MutableGroups => _groupParticles;

    internal void RaiseTorn(RopeElement element) => Torn?.Invoke(this, element);

    internal void SetParticleCount(int count) => ParticleCount = count;
}
