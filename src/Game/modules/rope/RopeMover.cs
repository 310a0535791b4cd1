using System.Numerics;
using Engine.Core;

namespace Halvex_Rope;

/// <summary>Slides its object back and forth by <see cref="offset"/> from where it starts, once per <see cref="period"/> seconds.</summary>
public sealed class RopeMover : Component
{
    public Vector3 offset = new(3f, 0f, 0f);
    public float period = 4f;

    private Vector3 _start;
    private float _time;

    protected override void Start() => _start = Transform.Position;

    protected override void FixedUpdate()
    {
        _time += Runtime.Clock.FixedDeltaTime;
        float phase = period > 0f ? _time / period : 0f;
        Transform.Position = _start + offset * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau));
    }
}
