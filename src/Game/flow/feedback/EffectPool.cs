using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// Copies of effect templates that have played out, parked until the same template is spawned again: a pop on every
/// wrong ball and a burst on every full basket then make no objects in steady play. One per runtime.
/// </summary>
public sealed class EffectPool
{
    private readonly Dictionary<ParticleSystem, Stack<ParticleSystem>> _parked = new(ReferenceEqualityComparer.Instance);

    public static EffectPool Of(Engine.Runtime runtime) => runtime.GetOrAddFeature(static _ => new EffectPool());

    /// <summary>A copy of <paramref name="template"/> at a point, playing from its start: a parked one, or a new one.</summary>
    public ParticleSystem Spawn(Engine.Runtime runtime, ParticleSystem template, Vector3 position, Quaternion rotation)
    {
        if (_parked.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var effect = stack.Pop();
                if (!effect.IsAlive())
                    continue;
                effect.Transform.SetPositionAndRotation(position, rotation);
                effect.GameObject.SetActive(true);
                effect.Clear(withChildren: false);
                if (effect.main.playOnAwake)
                    effect.Play(withChildren: false);
                return effect;
            }
        }

        var made = runtime.Instantiate(template, position, rotation);
        if (made.GetComponent<AutoDestroy>() is { } timer)
            timer.ReturnTo(this, template);
        return made;
    }

    internal void Park(ParticleSystem template, ParticleSystem effect)
    {
        effect.GameObject.SetActive(false);
        if (!_parked.TryGetValue(template, out var stack))
            _parked[template] = stack = new Stack<ParticleSystem>();
        stack.Push(effect);
    }
}
