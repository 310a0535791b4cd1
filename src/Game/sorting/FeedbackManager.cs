/*
 * Connects gameplay signals and runtime messages to particles, feedback sequences and haptics.
 * Awake creates one delegate per handler, OnEnable subscribes them and OnDisable removes the same
 * ones, while Start finds the confetti that a level win plays. Signals arrive through the injected
 * bus and messages through the runtime's own channel, so messages still work when no bus was
 * injected. The effects, sequences and haptics manager are all optional: a missing one drops only
 * its own part of the response.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Turns gameplay signals into feel: a particle effect, then an authored feedback sequence, then a haptic, in that
/// order. Spawned effects are left to remove themselves.
/// </summary>
public sealed class FeedbackManager : Component
{
    /// <summary>
    /// Minus 90 degrees about X turns local +Z toward world +Y, so an effect that emits along its Z
    /// axis sprays upward.
    /// </summary>
    private static readonly Quaternion FacingUp = Engine.Core.MathUtil.FromEuler(new Vector3(-90f, 0f, 0f));

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    [Inject(Optional = true)]
    private ConfettiTag? _confettiTag = null;

    public ParticleSystem? fillCompleteEffect;
    public ParticleSystem? wrongReceiveEffect;
    public FeedbackSequence? fillCompleteFb;
    public FeedbackSequence? correctReceiveFb;
    public FeedbackSequence? wrongReceiveFb;
    public FeedbackSequence? shapeHitFb;

    private ParticleSystem? _confetti;

    public ParticleSystem? currencyEffect;

    /// <summary>
    /// Kept in fields so that subscribing and unsubscribing pass the same delegate. Awake has to
    /// fill them before OnEnable runs, since the null-forgiving operators there check nothing.
    /// </summary>
    private Action<LevelCompleteSignal>? _complete;
    private Action<LevelFailSignal>? _fail;
    private Action<CurrencyAddPopupSignal>? _currency;
    private Action<GameEventMessage>? _message;
    private Action<GameSignals.CorrectReceiveSignal>? _correct;
    private Action<GameSignals.WrongReceiveSignal>? _wrong;
    private Action<GameSignals.ReceiverFilledSignal>? _filled;
    private Action<GameSignals.ShapeHitSignal>? _shapeHit;

    public ParticleSystem? Confetti => _confetti;

    protected override void Awake()
    {
        _complete = LevelComplete;
        _fail = LevelFail;
        _currency = CurrencyAdd;
        _message = OnMessage;
        _correct = CorrectReceive;
        _wrong = WrongReceive;
        _filled = ReceiverFilled;
        _shapeHit = ShapeHit;
    }

    protected override void OnEnable()
    {
        // Comes before the bus check, because the early return below would otherwise skip it when
        // no bus was injected.
        Runtime.Messages.Subscribe(_message!);
        if (_signalBus is null)
            return;
        _signalBus.Subscribe(_complete!);
        _signalBus.Subscribe(_fail!);
        _signalBus.Subscribe(_currency!);
        _signalBus.Subscribe(_correct!);
        _signalBus.Subscribe(_wrong!);
        _signalBus.Subscribe(_filled!);
        _signalBus.Subscribe(_shapeHit!);
    }

    protected override void OnDisable()
    {
        Runtime.Messages.Unsubscribe(_message!);
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe(_complete!);
        _signalBus.TryUnsubscribe(_fail!);
        _signalBus.TryUnsubscribe(_currency!);
        _signalBus.TryUnsubscribe(_correct!);
        _signalBus.TryUnsubscribe(_wrong!);
        _signalBus.TryUnsubscribe(_filled!);
        _signalBus.TryUnsubscribe(_shapeHit!);
    }

    protected override void Start()
    {
        // An injected tag wins; the scene search runs only without one and also finds an inactive
        // object. Until this has run, a level win gives its haptic but no confetti.
        _confettiTag ??= Runtime.FindObjectOfType<ConfettiTag>(includeInactive: true);
        _confetti = _confettiTag?.GetComponent<ParticleSystem>();
    }

    public void ReceiverFilled(GameSignals.ReceiverFilledSignal signal)
    {
        // Without a receiver there is no position to spawn at, so only the particles are skipped;
        // the sequence and haptic still follow.
        if (signal.Receiver is not null)
            Spawn(fillCompleteEffect, signal.Receiver.Transform.Position, FacingUp);
        fillCompleteFb?.Play();
        Haptic(HapticTypes.Success);
    }

    public void WrongReceive(GameSignals.WrongReceiveSignal signal)
    {
        var effect = Spawn(wrongReceiveEffect, signal.Position, Quaternion.Identity);
        // Tints the spawned copy, not the shared template, so one shot's colour does not carry
        // over to the next. With no shoot property the copy keeps the template's colour.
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

    public void CurrencyAdd(CurrencyAddPopupSignal signal)
    {
        Spawn(currencyEffect, signal.WorldPosition, Quaternion.Identity);
        Haptic(HapticTypes.MediumImpact);
    }

    public void LevelComplete(LevelCompleteSignal signal)
    {
        // Replays the scene's own confetti object instead of spawning a copy.
        _confetti?.Play(withChildren: true);
        Haptic(HapticTypes.Success);
    }

    public void LevelFail(LevelFailSignal signal) => Haptic(HapticTypes.HeavyImpact);

    public void ShapeHit(GameSignals.ShapeHitSignal signal) => shapeHitFb?.Play();

    public void OnMessage(GameEventMessage? message)
    {
        // The pattern also rejects a null message, so no separate check is needed.
        if (message is { HasSource: true })
            Haptic(HapticTypes.Success);
    }

    /// <summary>
    /// Returns null when the template is unset, so a caller that changes the copy must check for it
    /// first.
    /// </summary>
    private ParticleSystem? Spawn(ParticleSystem? template, Vector3 position, Quaternion rotation) =>
        template is null ? null : Runtime.Instantiate(template, position, rotation);

    private void Haptic(HapticTypes type) => _hapticsManager?.PlayHaptic(type);
}
