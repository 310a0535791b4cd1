/*
 * Turns avatar states and the level-complete signal into cross-fades on one animation player.
 * AvatarStateController calls SetState on every state assignment, and its repeated ground check
 * assigns the same state again and again. SetIdle and SetFalling therefore return early while
 * their clip is already playing, or each check would start the fade anew.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Elimination;

/// <summary>Plays an avatar's clips: a random idle (so a crowd does not breathe in step), a fast fall, a cheer when the level is won.</summary>
public sealed class AvatarAnimation : Component
{
    public const float FadeSeconds = 0.3f;

    public AnimationPlayer? _animationPlayer;
    public AnimationClip[] idleClips = [];
    public AnimationClip? fallingClip;
    public AnimationClip? winClip;
    private AnimationClip? _selectedIdleClip;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private Action? _onWin;

    public AnimationClip? SelectedIdleClip => _selectedIdleClip;

    protected override void Awake() => _onWin = SetWin;

    protected override void OnEnable() => _signalBus?.Subscribe<LevelCompleteSignal>(_onWin!);

    protected override void OnDisable()
    {
        if (_signalBus is { IsDisposed: false })
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(_onWin!);
    }

    protected override void Start() => SetIdle();

    public void SetState(AvatarStateController.State state)
    {
        // Death matches neither branch, so no new clip starts; AvatarPuppet handles the body from
        // there.
        if (state == AvatarStateController.State.Falling)
            SetFalling();
        else if (state == AvatarStateController.State.Idle)
            SetIdle();
    }

    public void SetIdle()
    {
        if (_animationPlayer is null || idleClips.Length == 0)
            return;
        // The last pick is kept while it plays; once another clip has replaced it, as after a
        // fall, the next idle is drawn afresh and may differ.
        if (_selectedIdleClip is not null && _animationPlayer.IsPlaying(_selectedIdleClip))
            return;
        _selectedIdleClip = idleClips[Runtime.Random.Range(0, idleClips.Length)];
        _animationPlayer.CrossFade(_selectedIdleClip, FadeSeconds);
    }

    public void SetFalling()
    {
        if (_animationPlayer is null || fallingClip is null || _animationPlayer.IsPlaying(fallingClip))
            return;
        _animationPlayer.CrossFade(fallingClip, FadeSeconds).Speed = 3f;
    }

    public void SetWin()
    {
        if (_animationPlayer is not null && winClip is not null)
            _animationPlayer.CrossFade(winClip, FadeSeconds);
    }
}
