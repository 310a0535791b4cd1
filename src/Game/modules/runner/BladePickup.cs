using Engine.Core;
using Engine.Physics;
using Engine.Tweens;
using Halvex_Expandable;

namespace Halvex_Runner;

/// <summary>A floating bundle of blades: the runner that touches it adds <see cref="units"/> blades to its line.</summary>
public sealed class BladePickup : Component
{
    public int units = 2;

    private bool _taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_taken || other.GetComponent<PlayerMoverRunner>() is not { } runner || runner.GetComponentInChildren<ExpandableBladeBehaviour>() is not { } blades)
            return;
        _taken = true;
        blades.Grow(units);
        Transform.DoScale(0f, 0.15f);
        Runtime.Destroy(GameObject, 0.16f);
    }
}
