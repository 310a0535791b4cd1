using Engine.Scheduling;

namespace Engine.Tweens;

/// <summary>Lets a routine wait for a tween: <c>yield return t.DoMove(p, 1f).WaitForCompletion();</c> Ends when the tween completes or is killed.</summary>
public sealed class WaitForTween : YieldInstruction
{
    private readonly Tween _tween;

    public WaitForTween(Tween tween) => _tween = tween;

    internal override bool KeepWaiting(Scheduler scheduler, ref float state) => _tween.IsActive;
}
