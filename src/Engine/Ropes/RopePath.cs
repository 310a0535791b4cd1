using System.Numerics;
using Engine.Rendering;

namespace Engine.Ropes;

/// <summary>One control point of a rope's path. Tangents are offsets from the position (cubic Bézier handles).</summary>
public readonly record struct RopeControlPoint(
    Vector3 Position,
    Vector3 InTangent,
    Vector3 OutTangent,
    Vector3 Normal,
    float Mass,
    float RotationalMass,
    float Thickness,
    int Phase,
    Color Color,
    string Name);

/// <summary>
/// The path a rope is generated along: control points joined by cubic Bézier spans. Edits are collected and
/// announced once by <see cref="FlushEvents"/>, so a blueprint rewritten point by point regenerates only once.
/// </summary>
[Serializable]
public sealed class RopePath
{
    private readonly List<RopeControlPoint> _points = new();
    private bool _dirty;

    /// <summary>Raised by <see cref="FlushEvents"/> after the path changed.</summary>
    public event Action<RopePath>? Changed;

    public int ControlPointCount => _points.Count;

    public IReadOnlyList<RopeControlPoint> ControlPoints => _points;

    public RopeControlPoint this[int index] => _points[index];

    public void Clear()
    {
        _points.Clear();
        _dirty = true;
    }

    public void AddControlPoint(Vector3 position, Vector3 inTangent, Vector3 outTangent, Vector3 normal, float mass, float rotationalMass,
        float thickness, int phase, Color color, string name)
    {
        if (!IsFinite(position) || !IsFinite(inTangent) || !IsFinite(outTangent))
            throw new ArgumentException($"Control point '{name}' has a position or tangent that is not a finite number.");
        if (!(mass > 0f) || !(thickness > 0f))
            throw new ArgumentException($"Control point '{name}' needs a positive mass and thickness (mass {mass}, thickness {thickness}).");
        _points.Add(new RopeControlPoint(position, inTangent, outTangent, normal, mass, rotationalMass, thickness, phase, color, name ?? string.Empty));
        _dirty = true;
    }

    /// <summary>Announces the edits made since the last flush.</summary>
    public void FlushEvents()
    {
        if (!_dirty)
            return;
        _dirty = false;
        Changed?.Invoke(this);
    }

    /// <summary>The point at <paramref name="t"/> (0 to 1) of span <paramref name="span"/>, from point span to span + 1.</summary>
    public Vector3 Evaluate(int span, float t)
    {
        var a = _points[span];
        var b = _points[span + 1];
        float u = 1f - t;
        return u * u * u * a.Position
               + 3f * u * u * t * (a.Position + a.OutTangent)
               + 3f * u * t * t * (b.Position + b.InTangent)
               + t * t * t * b.Position;
    }

    public RopePath Copy()
    {
        var copy = new RopePath();
        copy._points.AddRange(_points);
        return copy;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
