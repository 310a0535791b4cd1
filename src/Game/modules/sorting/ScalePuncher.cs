using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Halvex;

/// <summary>The short scale punch a pipe gives itself on every shot; it always settles back on the scale it started from.</summary>
public sealed class ScalePuncher : Component
{
    public Transform? root;
    public Vector3 scalePunchAmount = new(0.15f, 0.15f, 0.15f);
    public float punchTime = 0.2f;

    public void PunchScale() => (root ?? Transform).DoPunchScale(scalePunchAmount, punchTime, 10, 1f);
}
