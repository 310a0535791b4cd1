namespace Engine.Animation;

/// <summary>
/// How one clip plays on one <see cref="AnimationPlayer"/>: its time, speed and blend weight. The player keeps one
/// per clip and hands the same object back from every <c>Play</c> and <c>CrossFade</c>, so setting
/// <see cref="Speed"/> right after a cross-fade lasts.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, int[] boneOfTrack)
    {
        Clip = clip;
        BoneOfTrack = boneOfTrack;
    }

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    /// <summary>Seconds since the clip started; a looping clip keeps counting past its length.</summary>
    public float Time { get; set; }

    /// <summary>Playback speed: 1 as authored, 2 twice as fast, 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Blend weight, 0 to 1; cross-fades move it towards its target.</summary>
    public float Weight { get; internal set; }

    /// <summary>Where <see cref="Weight"/> is heading: 1 while the clip fades in or plays, 0 while it fades out.</summary>
    public float TargetWeight { get; internal set; }

    /// <summary>Playing: counting time and taking part in the blend (also while fading out).</summary>
    public bool Enabled { get; internal set; }

    public float Length => Clip.length;

    /// <summary>Time as a fraction of the length (past 1 once a looping clip has played more than once).</summary>
    public float NormalizedTime
    {
        get => Time / Clip.length;
        set => Time = value * Clip.length;
    }

    /// <summary>Bone index in the player for each track of the clip; -1 when the bone is missing.</summary>
    internal int[] BoneOfTrack { get; }

    internal float FadeRate;

    internal int ActiveIndex = -1;

    /// <summary>Advances time and weight; false once the state has faded out.</summary>
    internal bool Advance(float dt)
    {
        Time += dt * Speed;
        if (Weight != TargetWeight)
        {
            if (FadeRate <= 0f)
            {
                Weight = TargetWeight;
            }
            else
            {
                float step = FadeRate * dt;
                Weight = Weight < TargetWeight ? MathF.Min(TargetWeight, Weight + step) : MathF.Max(TargetWeight, Weight - step);
            }
        }

        return TargetWeight > 0f || Weight > 0f;
    }
}
