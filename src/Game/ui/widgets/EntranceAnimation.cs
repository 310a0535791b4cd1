using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// Grows the object to its authored size each time it is activated, with an overshoot: the win screen's continue
/// button is switched on at zero size and reaches full size through this.
/// </summary>
public sealed class EntranceAnimation : Component
{
    public float duration = 0.35f;
    public float delay;
    public EaseType ease = EaseType.OutBack;

    private Vector3 _restScale = Vector3.One;

    protected override void Awake() => _restScale = Transform.LocalScale == Vector3.Zero ? Vector3.One : Transform.LocalScale;

    protected override void OnEnable()
    {
        Transform.DoKill();
        Transform.LocalScale = Vector3.Zero;
        Transform.DoScale(_restScale, duration).SetEase(ease).SetDelay(delay);
    }
}
