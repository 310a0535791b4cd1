using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Turns the level-flow signals every level type shares into feel: confetti and a haptic on a win, a haptic on a
/// loss, a coin burst where currency is added. A level type's own moments (a basket filling, a rope cut) have their
/// feedback component in the type's module. Spawned effects are left to remove themselves.
/// </summary>
public sealed class FeedbackManager : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private HapticsManager? _hapticsManager = null;

    [Inject(Optional = true)]
    private ConfettiTag? _confettiTag = null;

    public ParticleSystem? currencyEffect;

    private ParticleSystem? _confetti;
    private Action<LevelCompleteSignal>? _complete;
    private Action<LevelFailSignal>? _fail;
    private Action<CurrencyAddPopupSignal>? _currency;
    private Action<GameEventMessage>? _message;

    public ParticleSystem? Confetti => _confetti;

    protected override void Awake()
    {
        _complete = LevelComplete;
        _fail = LevelFail;
        _currency = CurrencyAdd;
        _message = OnMessage;
    }

    protected override void OnEnable()
    {
        Runtime.Messages.Subscribe(_message!);
        if (_signalBus is null)
            return;
        _signalBus.Subscribe(_complete!);
        _signalBus.Subscribe(_fail!);
        _signalBus.Subscribe(_currency!);
    }

    protected override void OnDisable()
    {
        Runtime.Messages.Unsubscribe(_message!);
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe(_complete!);
        _signalBus.TryUnsubscribe(_fail!);
        _signalBus.TryUnsubscribe(_currency!);
    }

    protected override void Start()
    {
        _confettiTag ??= Runtime.FindObjectOfType<ConfettiTag>(includeInactive: true);
        _confetti = _confettiTag?.GetComponent<ParticleSystem>();
    }

    public void CurrencyAdd(CurrencyAddPopupSignal signal)
    {
        Spawn(Runtime, currencyEffect, signal.WorldPosition, Quaternion.Identity);
        Haptic(HapticTypes.MediumImpact);
    }

    public void LevelComplete(LevelCompleteSignal signal)
    {
        _confetti?.Play(withChildren: true);
        Haptic(HapticTypes.Success);
    }

    public void LevelFail(LevelFailSignal signal) => Haptic(HapticTypes.HeavyImpact);

    public void OnMessage(GameEventMessage? message)
    {
        if (message is { HasSource: true })
            Haptic(HapticTypes.Success);
    }

    /// <summary>
    /// A copy of an effect template at a point, or null without one; shared by the level types' feedback. Copies that
    /// played out (see <see cref="AutoDestroy"/>) come back from the <see cref="EffectPool"/>.
    /// </summary>
    public static ParticleSystem? Spawn(Engine.Runtime runtime, ParticleSystem? template, Vector3 position, Quaternion rotation) =>
        template is null ? null : EffectPool.Of(runtime).Spawn(runtime, template, position, rotation);

    private void Haptic(HapticTypes type) => _hapticsManager?.PlayHaptic(type);
}
