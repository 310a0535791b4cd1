namespace Engine.Animation;

/// <summary>Advances every enabled <see cref="AnimationPlayer"/> once a frame, after tweens and before late hooks.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<AnimationPlayer> _players = new();

    private AnimationSystem(Runtime runtime) => runtime.AddSystem(FramePhase.Tweens, this);

    public static AnimationSystem Of(Runtime runtime) => runtime.GetOrAddFeature(static rt => new AnimationSystem(rt));

    public int PlayerCount => _players.Count;

    internal void Add(AnimationPlayer player)
    {
        if (!_players.Contains(player))
            _players.Add(player);
    }

    internal void Remove(AnimationPlayer player) => _players.Remove(player);

    public void Run(Runtime runtime)
    {
        float dt = runtime.Clock.DeltaTime;
        for (int i = 0; i < _players.Count; i++)
            _players[i].Advance(dt);
    }
}
