/*
 * Plays gesture scripts through a ScriptPlayer on a headless host and checks the pointer state
 * that the runtime's input reports. Each loop steps the player first and runs the host frame
 * second, so that frame sees the pointer change just made. Play records one sample per frame, and
 * Presses turns those samples into a count of separate touches. Tests that depend on timing run at
 * both 60 and 4 frames per second, because a long frame can make several strokes due at once.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Halvex;

namespace Game.Tests.Flow;

/// <summary>What the scripted pointer does, frame by frame, for each kind of stroke a level script can hold.</summary>
public sealed class ScriptPlayerTests
{
    private sealed record Sample(float Time, bool Held, Vector2 Position);

    /// <summary>Plays <paramref name="script"/> on a bare runtime with a camera at -10 z looking at the origin.</summary>
    private static List<Sample> Play(GestureScript script, float seconds, float dt = 1f / 60f, bool startOnly = false)
    {
        // The host is disposed when Play returns, so samples hold copied values and callers
        // needing the screen size must open a host of their own.
        using var host = new HeadlessHost(frameTime: dt);
        host.Runtime.Scenes.Register("S", scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            cam.AddComponent<Camera>();
        });
        host.Runtime.Scenes.LoadScene("S");
        // LoadScene takes effect on a frame, so one runs before the player is created; the tagged
        // main camera then exists when world points have to be projected.
        host.Frame();
        var player = new ScriptPlayer(host.Runtime, host.Pointer, script, startOnly);
        var samples = new List<Sample>();
        for (float t = 0f; t < seconds; t += dt)
        {
            player.Step(dt);
            host.Frame();
            samples.Add(new Sample(t, host.Runtime.Input.PointerHeld, host.Runtime.Input.PointerPosition));
        }

        return samples;
    }

    /// <summary>
    /// Counts the samples where the pointer is held and was not held one sample earlier, with a
    /// hold in the first sample counting too. Held, held, up, held gives 2. Two strokes with no
    /// released frame between them would count as one.
    /// </summary>
    private static int Presses(List<Sample> s) => s.Where((x, i) => x.Held && (i == 0 || !s[i - 1].Held)).Count();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void Every_stroke_is_its_own_press_and_release_whatever_the_frame_time(float dt)
    {
        // A tap, then a drag due while the tap is still held: the drag waits for the tap to let go.
        var script = new GestureScript
        {
            strokes =
            {
                new ScriptStroke { points = { Vector3.Zero }, startsLevel = true },
                new ScriptStroke { at = 0.01f, points = { Vector3.Zero, new Vector3(2f, 0f, 0f) }, duration = 0.3f },
                new ScriptStroke { at = 0.02f, space = ScriptSpace.Screen, points = { new Vector3(0.5f, 0.5f, 0f) } },
            },
        };
        // At 0.25 s per frame all three strokes are due by the second step. Three presses
        // therefore prove that the player leaves a released frame between strokes instead of
        // merging or dropping the overdue ones.
        var s = Play(script, 3f, dt);
        Assert.Equal(3, Presses(s));
        Assert.False(s[^1].Held);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void A_stroke_that_waits_for_the_level_presses_on_the_first_frame_it_is_ready_and_not_before(float dt)
    {
        bool ready = false;
        var script = new GestureScript
        {
            strokes =
            {
                new ScriptStroke { space = ScriptSpace.Screen, points = { new Vector3(0.5f, 0.5f, 0f) }, startsLevel = true },
                new ScriptStroke
                {
                    at = 0.1f, space = ScriptSpace.Screen, points = { new Vector3(0.2f, 0.5f, 0f), new Vector3(0.8f, 0.5f, 0f) },
                    duration = 0.2f, Ready = () => ready,
                },
            },
        };
        // No scene or camera is needed here, since both strokes are given in screen space.
        using var host = new HeadlessHost(frameTime: dt);
        var player = new ScriptPlayer(host.Runtime, host.Pointer, script);
        int pressesBefore = 0;
        bool wasHeld = false;
        float readyAt = 1.5f;
        float pressedAt = -1f;
        for (float t = 0f; t < 3f; t += dt)
        {
            // Readiness is updated before the step, so the first step at or after 1.5 s can
            // already press.
            ready = t >= readyAt;
            player.Step(dt);
            host.Frame();
            bool held = host.Runtime.Input.PointerHeld;
            if (held && !wasHeld)
            {
                if (t < readyAt)
                    pressesBefore++;
                else if (pressedAt < 0f)
                    pressedAt = t;
            }

            wasHeld = held;
        }

        // The one early press is the opening tap. The drag was due at 0.1 s and must have been
        // held back by its Ready check until 1.5 s.
        Assert.Equal(1, pressesBefore);
        // One frame of delay is allowed, and the extra hundredth absorbs rounding in the summed
        // time.
        Assert.InRange(pressedAt, readyAt, readyAt + dt * 1.01f);
        Assert.True(player.Finished);
    }

    [Fact]
    public void Doing_nothing_plays_only_the_touch_that_starts_the_level()
    {
        var script = new GestureScript
        {
            strokes =
            {
                new ScriptStroke { points = { Vector3.Zero }, startsLevel = true },
                new ScriptStroke { at = 0.2f, points = { Vector3.Zero, Vector3.UnitX }, duration = 0.2f },
            },
        };
        // Without startOnly this script would give 2 presses, as one second is ample time for the
        // drag at 0.2 s.
        Assert.Equal(1, Presses(Play(script, 1f, startOnly: true)));
    }

    [Fact]
    public void A_steer_follows_its_keyframes_at_their_times_in_screen_space()
    {
        var script = new GestureScript
        {
            strokes =
            {
                new ScriptStroke
                {
                    // With smoothing off the pointer moves evenly between keyframes. At 2 s it is
                    // halfway between 0.2 (at 1 s) and 0.8 (at 3 s), so x is 0.5 of the width.
                    space = ScriptSpace.Screen, smooth = false,
                    points = { new Vector3(0.5f, 0.3f, 0f), new Vector3(0.2f, 0.3f, 0f), new Vector3(0.8f, 0.3f, 0f) },
                    times = { 0f, 1f, 3f },
                },
            },
        };
        var s = Play(script, 3.5f);
        // Play's host is already gone, so a second one with the same default screen supplies the
        // size that turns fractions into pixels.
        using var probe = new HeadlessHost();
        float width = probe.Runtime.ScreenWidth;
        float height = probe.Runtime.ScreenHeight;
        // Sample times are sums of the frame time and seldom hit a whole second exactly, so this
        // takes the first sample at or after the wanted time.
        Sample At(float t) => s.First(x => x.Time >= t);

        // Within a frame's travel of each keyframe (0.3 of the width per second between the last two).
        Assert.Equal(0.2f * width, At(1f).Position.X, 6f);
        Assert.Equal(0.5f * width, At(2f).Position.X, 6f);
        Assert.Equal(0.3f * height, At(2f).Position.Y, 1f);
        Assert.True(At(2.5f).Held);
        Assert.False(s[^1].Held);
    }

    [Fact]
    public void World_points_are_pressed_where_the_camera_sees_them()
    {
        // The hold of 0.2 s outlasts the 0.1 s played, so the press is still down in the samples.
        // The origin lies on the camera's axis and must land on the exact centre of the screen.
        var script = new GestureScript { strokes = { new ScriptStroke { points = { new Vector3(0f, 0f, 0f) }, hold = 0.2f } } };
        var s = Play(script, 0.1f);
        using var probe = new HeadlessHost();
        Assert.Equal(new Vector2(probe.Runtime.ScreenWidth / 2f, probe.Runtime.ScreenHeight / 2f), s.First(x => x.Held).Position);
    }
}
