using System.Collections;
using System.Numerics;
using Engine.Content;

namespace Engine.Ropes;

/// <summary>The particles of one control point: a group is what an attachment holds on to.</summary>
public sealed class ParticleGroup(int index, string name)
{
    /// <summary>Position of the group in its blueprint, equal to its control point's index.</summary>
    public int Index { get; } = index;

    public string Name { get; } = name;

    public List<int> ParticleIndices { get; } = new();
}

/// <summary>
/// What a rope is made from: a path of control points and the particles generated along it at an even spacing,
/// one particle group per control point, in order. Every rope keeps a <see cref="Copy"/> of the blueprint it was
/// made from, so rewriting a shared blueprint's path for the next rope leaves earlier ropes alone.
/// A control point's mass is the rope's mass per metre there, so a rope weighs the same at any resolution.
/// </summary>
public sealed class RopeBlueprint : Asset
{
    /// <summary>Particle radius for a control point of thickness 1.</summary>
    public float thickness = 0.04f;

    /// <summary>Distance between neighbouring particles along the path (the rope's resolution).</summary>
    public float particleSpacing = 0.12f;

    /// <summary>Curve samples per span used to measure the path's length.</summary>
    public int samplesPerSpan = 48;

    private readonly List<Vector3> _positions = new();
    private readonly List<float> _masses = new();
    private readonly List<float> _radii = new();
    private readonly List<ParticleGroup> _groups = new();

    public RopeBlueprint() => Name = "RopeBlueprint";

    public RopePath Path { get; private set; } = new();

    /// <summary>Rest length of the generated rope (the path's length).</summary>
    public float RestLength { get; private set; }

    /// <summary>Distance between neighbouring particles at rest; at most <see cref="particleSpacing"/>.</summary>
    public float RestSpacing { get; private set; }

    public bool IsGenerated { get; private set; }

    public int ParticleCount => _positions.Count;

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<float> Masses => _masses;

    public IReadOnlyList<float> Radii => _radii;

    public IReadOnlyList<ParticleGroup> Groups => _groups;

    /// <summary>
    /// Generates the particles along the path. A routine, so large paths may spread over frames; this one finishes
    /// in its first step. A path of fewer than two points leaves the blueprint empty and logs nothing: the rope
    /// made from it simply has no particles.
    /// </summary>
    public IEnumerator Generate()
    {
        GenerateNow();
        yield break;
    }

    public void GenerateNow()
    {
        _positions.Clear();
        _masses.Clear();
        _radii.Clear();
        _groups.Clear();
        RestLength = 0f;
        RestSpacing = 0f;
        IsGenerated = true;
        var path = Path;
        int points = path.ControlPointCount;
        for (int i = 0; i < points; i++)
            _groups.Add(new ParticleGroup(i, path[i].Name));
        if (points < 2)
            return;

        // Arc length at every sample, so particles sit at even distances along the curve, not at even parameters.
        int samples = Math.Max(4, samplesPerSpan);
        var arc = new float[(points - 1) * samples + 1];
        var previous = path[0].Position;
        for (int s = 0; s < points - 1; s++)
        {
            for (int k = 1; k <= samples; k++)
            {
                var p = path.Evaluate(s, k / (float)samples);
                int at = s * samples + k;
                arc[at] = arc[at - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
        }

        float length = arc[^1];
        float spacing = MathF.Max(1e-3f, particleSpacing);
        int segments = Math.Max(1, (int)MathF.Ceiling(length / spacing - 1e-4f));
        RestLength = length;
        RestSpacing = length / segments;
        int cursor = 0;
        for (int i = 0; i <= segments; i++)
        {
            float target = length * i / segments;
            while (cursor < arc.Length - 2 && arc[cursor + 1] < target)
                cursor++;
            float span = arc[cursor + 1] - arc[cursor];
            float f = span > 1e-9f ? Math.Clamp((target - arc[cursor]) / span, 0f, 1f) : 0f;
            float global = (cursor + f) / samples;
            int spanIndex = Math.Min(points - 2, (int)global);
            float t = global - spanIndex;
            _positions.Add(i == 0 ? path[0].Position : i == segments ? path[points - 1].Position : path.Evaluate(spanIndex, t));
            var a = path[spanIndex];
            var b = path[spanIndex + 1];
            _masses.Add((a.Mass + (b.Mass - a.Mass) * t) * RestSpacing);
            _radii.Add(thickness * (a.Thickness + (b.Thickness - a.Thickness) * t));
        }

        // Each control point's group holds the particle nearest to where the point lies along the rope.
        for (int i = 0; i < points; i++)
        {
            float along = arc[i * samples];
            int particle = Math.Clamp((int)MathF.Round(along / RestSpacing), 0, segments);
            _groups[i].ParticleIndices.Add(particle);
        }
    }

    public RopeBlueprint Copy()
    {
        var copy = new RopeBlueprint
        {
            Name = Name,
            thickness = thickness,
            particleSpacing = particleSpacing,
            samplesPerSpan = samplesPerSpan,
            Path = Path.Copy(),
            RestLength = RestLength,
            RestSpacing = RestSpacing,
            IsGenerated = IsGenerated,
        };
        copy._positions.AddRange(_positions);
        copy._masses.AddRange(_masses);
        copy._radii.AddRange(_radii);
        foreach (var g in _groups)
        {
            var group = new ParticleGroup(g.Index, g.Name);
            group.ParticleIndices.AddRange(g.ParticleIndices);
            copy._groups.Add(group);
        }

        return copy;
    }
}
