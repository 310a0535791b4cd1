using System.Numerics;
using Engine.Core;

namespace Halvex_Runner;

/// <summary>Turns its object about a local axis at a steady rate: gems, saws.</summary>
public sealed class Spinner : Component
{
    public Vector3 degreesPerSecond = new(0f, 120f, 0f);

    protected override void Update() => Transform.Rotate(degreesPerSecond * Runtime.Clock.DeltaTime);
}
