/*
 * Listens on the signal bus for the sorting signals and answers each with whatever effects are
 * assigned. Awake builds the handler delegates, OnEnable subscribes them and OnDisable removes
 * them, so nothing plays while the component is disabled. Each handler works from its signal alone
 * and keeps no state between calls. Bus, haptics and effects may all be null, and a missing one
 * drops only its own part of the response.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// The sorting game's moments turned into feel: a particle effect, then an authored feedback sequence, then a
/// haptic, in that order, for a full basket, a wrong catch, a right catch and a shape hit.
/// </summary>
public sealed class SortingFeedback : Component
{
    private static readonly Quaternion FacingUp = Engine.Core.MathUtil.FromEuler(new Vector3(-90f, 0f, 0f));

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    public ParticleSystem? fillCompleteEffect;
    public ParticleSystem? wrongReceiveEffect;
    public FeedbackSequence? fillCompleteFb;
    public FeedbackSequence? correctReceiveFb;
    public FeedbackSequence? wrongReceiveFb;
    public FeedbackSequence? shapeHitFb;

    /// <summary>
    /// Set once in Awake, which must run before OnEnable; unsubscribing then passes the very
    /// instances that were subscribed.
    /// </summary>
    private Action<GameSignals.CorrectReceiveSignal>? _correct;
    private Action<GameSignals.WrongReceiveSignal>? _wrong;
    private Action<GameSignals.ReceiverFilledSignal>? _filled;
    private Action<GameSignals.ShapeHitSignal>? _shapeHit;

    protected override void Awake()
    {
        _correct = CorrectReceive;
        _wrong = WrongReceive;
        _filled = ReceiverFilled;
        _shapeHit = ShapeHit;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe(_correct!);
        _signalBus.Subscribe(_wrong!);
        _signalBus.Subscribe(_filled!);
        _signalBus.Subscribe(_shapeHit!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe(_correct!);
        _signalBus.TryUnsubscribe(_wrong!);
        _signalBus.TryUnsubscribe(_filled!);
        _signalBus.TryUnsubscribe(_shapeHit!);
    }

    public void ReceiverFilled(GameSignals.ReceiverFilledSignal signal)
    {
        // The basket supplies the spawn position, so without one only the particles are skipped;
        // the sequence and haptic still play.
        if (signal.Receiver is not null)
            FeedbackManager.Spawn(Runtime, fillCompleteEffect, signal.Receiver.Transform.Position, FacingUp);
        fillCompleteFb?.Play();
        Haptic(HapticTypes.Success);
    }

    public void WrongReceive(GameSignals.WrongReceiveSignal signal)
    {
        var effect = FeedbackManager.Spawn(Runtime, wrongReceiveEffect, signal.Position, Quaternion.Identity);
        // Tints the spawned effect with the colour carried by the signal; with no effect or no
        // property the tint is skipped.
        if (effect is not null && signal.ShootProperty is not null)
            effect.main.startColor = signal.ShootProperty.color;
        wrongReceiveFb?.Play();
        Haptic(HapticTypes.Failure);
    }

    public void CorrectReceive(GameSignals.CorrectReceiveSignal signal)
    {
        correctReceiveFb?.Play();
        Haptic(HapticTypes.MediumImpact);
    }

    /// <summary>
    /// Unlike the other handlers, a hit plays its sequence alone, with no particles or haptic.
    /// </summary>
    public void ShapeHit(GameSignals.ShapeHitSignal signal) => shapeHitFb?.Play();

    private void Haptic(HapticTypes type) => _hapticsManager?.PlayHaptic(type);
}
