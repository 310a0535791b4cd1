/*
 * Reacts to rope cut signals only while enabled; with no signal bus injected, nothing is counted
 * or played.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Rope;

/// <summary>What the player hears and feels on each cut: the snip sequence and a light haptic.</summary>
public sealed class RopeFeedback : Component
{
    public FeedbackSequence? cutFb;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private HapticsManager? _haptics = null;

    /// <summary>
    /// Kept in a field so OnDisable removes the very delegate OnEnable added; Awake must set it
    /// first.
    /// </summary>
    private Action<RopeSignals.RopeCutSignal>? _onCut;

    /// <summary>
    /// Counts signals, not swipes: two signals from one swipe add 2 here but 1 to RopeLevel.Cuts.
    /// </summary>
    public int Cuts { get; private set; }

    protected override void Awake() => _onCut = OnCut;

    protected override void OnEnable() => _signalBus?.Subscribe(_onCut!);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe(_onCut!);

    private void OnCut(RopeSignals.RopeCutSignal signal)
    {
        Cuts++;
        cutFb?.Play();
        _haptics?.PlayHaptic(Engine.Haptics.HapticTypes.LightImpact);
    }
}
