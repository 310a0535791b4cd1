using Engine.Core;

namespace Engine.Animation;

/// <summary>Advances every enabled <see cref="AnimationPlayer"/> once a frame, after tweens and before late hooks.</summary>
public sealed class AnimationSystem : ComponentFrameSystem<AnimationPlayer>
{
    private AnimationSystem(Runtime runtime)
        : base(runtime, FramePhase.Tweens)
    {
    }

    public static AnimationSystem Of(Runtime runtime) => runtime.GetOrAddFeature(static rt => new AnimationSystem(rt));

    protected override void Run(AnimationPlayer player, float deltaTime) => player.Advance(deltaTime);
}
