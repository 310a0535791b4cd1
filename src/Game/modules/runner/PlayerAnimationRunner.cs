/*
 * Drives the character's clips and ragdoll from the level's signals. Awake builds the three
 * handlers, OnEnable subscribes them and OnDisable takes them off again, while Start fills in the
 * missing references and fades to idle. From then on the start, fail and complete signals choose
 * the look. A missing bus, clip, player or puppet skips its step without an error.
 */
using Engine.Animation;
using Engine.Characters;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Runner;

/// <summary>The runner's look: idle until the start, running, a victory dance on a win, a limp ragdoll on a loss.</summary>
public sealed class PlayerAnimationRunner : Component
{
    public const float FadeSeconds = 0.3f;
    public const float WinSpeed = 1.5f;

    public RagdollPuppet? puppet;
    public AnimationClip? idle;
    public AnimationClip? win;
    public AnimationClip? running;
    public float runSpeed = 1.5f;

    [Inject(Optional = true)]
    private AnimationPlayer? _animation = null;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    /// <summary>
    /// Held in fields so that unsubscribing passes the same delegate instances that were
    /// subscribed. Awake has to fill them before OnEnable runs, because the null-forgiving marks
    /// there check nothing.
    /// </summary>
    private Action? _running;
    private Action? _dead;
    private Action? _win;

    protected override void Awake()
    {
        _running = SetRunning;
        _dead = SetDead;
        _win = SetWin;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelStartSignal>(_running!);
        _signalBus.Subscribe<LevelFailSignal>(_dead!);
        _signalBus.Subscribe<LevelCompleteSignal>(_win!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelStartSignal>(_running!);
        _signalBus.TryUnsubscribe<LevelFailSignal>(_dead!);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(_win!);
    }

    protected override void Start()
    {
        // An injected player or a puppet set beforehand is kept; the children are searched only
        // when the reference is null.
        _animation ??= GetComponentInChildren<AnimationPlayer>();
        puppet ??= GetComponentInChildren<RagdollPuppet>();
        if (idle is not null)
            _animation?.CrossFade(idle, FadeSeconds);
    }

    public void SetRunning()
    {
        if (running is null || _animation is null)
            return;
        // The speed goes on what this fade returns, so a later change to runSpeed shows only at
        // the next call.
        _animation.CrossFade(running, FadeSeconds).Speed = runSpeed;
    }

    public void SetWin()
    {
        if (win is null || _animation is null)
            return;
        _animation.CrossFade(win, FadeSeconds).Speed = WinSpeed;
    }

    /// <summary>Lets the body go: the puppet stops following the animation and collapses as a ragdoll.</summary>
    public void SetDead()
    {
        if (puppet is null)
            return;
        puppet.Mode = PuppetMode.Active;
        puppet.State = PuppetState.Dead;
    }
}
