/*
 * Plays the assigned particle system, children included, on LevelCompleteSignal while this
 * component is enabled; without a bus or a particle system it does nothing.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>Plays the level's win particles when the level is complete.</summary>
public sealed class EffectsManager : Component
{
    public ParticleSystem? winEffects;

    [Inject(Optional = true)]
    private SignalBus? m_signalBus = null;

    /// <summary>
    /// Built once in Awake, so subscribing and unsubscribing use the same delegate.
    /// </summary>
    private Action? _play;

    protected override void Awake() => _play = PlayWinEffects;

    protected override void OnEnable() => m_signalBus?.Subscribe<LevelCompleteSignal>(_play!);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<LevelCompleteSignal>(_play!);

    public void PlayWinEffects() => winEffects?.Play(withChildren: true);
}
