using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The tutorial overlay of the pre-game screen: a hand that shows the level's first move (from the level's
/// <see cref="TutorialMoveHint"/>, or a plain sideways drag without one). It goes away when the level starts.
/// </summary>
public sealed class TutorialUI : Component
{
    [Inject]
    private SignalBus? m_signalBus = null;

    public UIView? view;

    /// <summary>The hand that makes the move.</summary>
    public Transform? hand;

    public UIText? captionText;

    /// <summary>The hand's sweep, in canvas units, when the level names no move.</summary>
    public Vector3 defaultSweep = new(300f, 0f, 0f);

    public float sweepDuration = 0.9f;

    protected override void Awake() => view ??= GetComponent<UIView>();

    protected override void OnEnable() => m_signalBus?.Subscribe<LevelStartSignal>(OnLevelStart);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<LevelStartSignal>(OnLevelStart);

    protected override void Start()
    {
        if (hand is null)
            return;
        var hint = Runtime.FindObjectOfType<TutorialMoveHint>();
        var camera = Camera.GetMain(Runtime);
        hand.DoKill();
        if (hint is null || camera is null)
        {
            hand.DoLocalMove(hand.LocalPosition + defaultSweep, sweepDuration).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
            return;
        }

        var from = camera.WorldToScreenPoint(hint.from);
        var to = camera.WorldToScreenPoint(hint.to);
        hand.Position = new Vector3(from.X, from.Y, 0f);
        hand.DoMove(new Vector3(to.X, to.Y, 0f), sweepDuration).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
        if (captionText is not null && !string.IsNullOrEmpty(hint.caption))
            captionText.Text = hint.caption;
    }

    public void OnLevelStart() => view?.Hide();
}
