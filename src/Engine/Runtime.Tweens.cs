using Engine.Tweens;

namespace Engine;

public sealed partial class Runtime
{
    private TweenRunner? _tweens;

    /// <summary>The tween runner, created with the first tween and run in <see cref="FramePhase.Tweens"/>.</summary>
    public TweenRunner Tweens
    {
        get
        {
            if (_tweens is null)
            {
                _tweens = new TweenRunner(this);
                AddSystem(FramePhase.Tweens, _tweens);
            }

            return _tweens;
        }
    }

    internal TweenRunner? TweensIfCreated => _tweens;
}
