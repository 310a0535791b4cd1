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
/// feedback component in the type's module. Coin bursts come from a ring of copies made at start (a run of pickups
/// spawns nothing); other spawned effects are left to remove themselves.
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

    /// <summary>Coin bursts that can play at once; the oldest restarts when more are asked for.</summary>
    public int currencyEffectCopies = 6;

    private ParticleSystem?[] _currencyRing = [];
    private int _ringNext;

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
        if (currencyEffect is not null)
        {
            _currencyRing = new ParticleSystem?[Math.Max(1, currencyEffectCopies)];
            for (int i = 0; i < _currencyRing.Length; i++)
                _currencyRing[i] = MakeCurrencyEffect();
        }
    }

    public void CurrencyAdd(CurrencyAddPopupSignal signal)
    {
        PlayCurrencyEffect(signal.WorldPosition);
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

    private void PlayCurrencyEffect(Vector3 position)
    {
        if (_currencyRing.Length == 0)
            return;
        int slot = _ringNext;
        _ringNext = (_ringNext + 1) % _currencyRing.Length;
        // A copy gone with its scene is made again.
        if (!_currencyRing[slot].IsAlive())
            _currencyRing[slot] = MakeCurrencyEffect();
        var effect = _currencyRing[slot]!;
        effect.Transform.Position = position;
        effect.GameObject.SetActive(true);
        effect.Stop(withChildren: false, clear: true);
        effect.Play(withChildren: false);
    }

    private ParticleSystem MakeCurrencyEffect()
    {
        var effect = Runtime.Instantiate(currencyEffect!, Vector3.Zero, Quaternion.Identity, Transform);
        // Kept under this object so they end with its scene; the ring owns them, so none may remove itself.
        Runtime.DestroyImmediate(effect.GetComponent<AutoDestroy>());
        // Played once here so its particle buffers exist before the first pickup.
        effect.Play(withChildren: false);
        effect.Stop(withChildren: false, clear: true);
        effect.GameObject.SetActive(false);
        return effect;
    }

    /// <summary>A copy of an effect template at a point, or null without one; shared by the level types' feedback.</summary>
    public static ParticleSystem? Spawn(Engine.Runtime runtime, ParticleSystem? template, Vector3 position, Quaternion rotation) =>
        template is null ? null : runtime.Instantiate(template, position, rotation);

    private void Haptic(HapticTypes type) => _hapticsManager?.PlayHaptic(type);
}
