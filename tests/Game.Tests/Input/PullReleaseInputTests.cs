/*
 * Drives PullReleaseInput with pointer presses, moves and releases and checks what it reports: its
 * own start, pull and release events, gesture signals, level starts and haptics. The Rig builds a
 * level with the input installed at a minimum distance of 5 pixels and records everything in
 * lists. Each pointer call also runs a frame, so the order and number of recorded events match the
 * frames played.
 */
using System.Numerics;
using Engine.Haptics;
using Halvex;

namespace Game.Tests.Input;

public class PullReleaseInputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly InputWorld World = new(build: null, new PullReleaseInputInstaller { minDistance = 5f });
        public readonly List<string> Events = new();
        public readonly List<GameGestureUI.GestureType> Gestures = new();
        public int Starts;

        public Rig()
        {
            // Positions are logged relative to the screen centre, so the expected strings do not
            // depend on the screen size.
            Input.PullStartEvent += p => Events.Add($"start {p.X - Center.X},{p.Y - Center.Y}");
            Input.PullingEvent += (p, f) => Events.Add($"pull {f.X},{f.Y}");
            Input.ReleaseEvent += _ => Events.Add("release");
            World.Bus.Subscribe<GameGestureSignal>(s => Gestures.Add(s.GestureType));
            World.Bus.Subscribe<LevelStartSignal>(() => Starts++);
        }

        public PullReleaseInput Input => World.Resolve<PullReleaseInput>();

        public Vector2 Center => World.World.Host.ScreenCenter;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_pull_is_measured_from_the_press_point_on_every_frame_and_the_first_press_starts_the_level_once()
    {
        using var rig = new Rig();
        var c = rig.Center;
        rig.World.Press(c);
        Assert.Equal(1, rig.Starts);
        rig.World.Move(c - new Vector2(0f, 50f));
        rig.World.Frame();
        rig.World.Frame();
        // MoveFactor is the pointer minus the press point, here (0, -50). The pull event carries
        // the opposite sign, which is why the log reads "pull 0,50".
        Assert.Equal(new Vector2(0f, -50f), rig.Input.MoveFactor);
        rig.World.Release();
        rig.World.Press(c + new Vector2(10f, 0f));
        rig.World.Release();

        // The three pulls come from the move and the two still frames after it. The second press
        // starts at its own point, 10 to the right, and has no pull because the pointer never
        // leaves it.
        Assert.Equal(new[] { "start 0,0", "pull 0,50", "pull 0,50", "pull 0,50", "release", "start 10,0", "release" }, rig.Events);
        Assert.Equal(1, rig.Starts);
        Assert.Equal(GameGestureUI.GestureType.None, rig.Gestures[^1]);
        Assert.Equal(new[] { HapticTypes.Selection, HapticTypes.Selection }, rig.World.World.HapticsDevice.Played);
    }

    [Fact]
    public void A_pointer_held_within_the_minimum_distance_raises_nothing_and_fires_no_gesture()
    {
        using var rig = new Rig();
        var c = rig.Center;
        rig.World.Press(c);
        // The press itself may fire a gesture, so the count is taken after it and only the short
        // move is judged.
        int gestures = rig.Gestures.Count;
        rig.World.Move(c + new Vector2(3f, -3f));   // 4.2 px, under 5
        rig.World.Frame();
        Assert.Equal(new[] { "start 0,0" }, rig.Events);
        Assert.Equal(gestures, rig.Gestures.Count);
    }

    [Fact]
    public void After_the_level_is_complete_presses_are_ignored_until_the_next_start()
    {
        using var rig = new Rig();
        rig.World.Bus.Fire(new LevelCompleteSignal());
        var c = rig.Center;
        rig.World.Press(c);
        rig.World.Move(c - new Vector2(0f, 40f));
        rig.World.Release();
        Assert.Empty(rig.Events);
        // An ignored press must not start the level either, so the counter is still 0.
        Assert.Equal(0, rig.Starts);

        rig.World.Bus.Fire(new LevelStartSignal());
        rig.World.Press(c);
        Assert.Equal(new[] { "start 0,0" }, rig.Events);
        // The single start is the one fired by the test; the press that follows is accepted
        // without firing another.
        Assert.Equal(1, rig.Starts);
    }
}
