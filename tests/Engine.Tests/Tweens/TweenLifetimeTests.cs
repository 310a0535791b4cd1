/*
 * Covers how a tween begins, pauses, ends and is cut short, and what its handle may still do
 * afterwards. Tests create tweens on objects of a TweenWorld, run time forward, then step in by
 * killing, completing, pausing, hiding or destroying something and run on. The later run matters,
 * as it would expose a tween that was still moving its target. ActiveCount, IsActive and the
 * host's log show whether a tween is really gone and whether it went quietly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenLifetimeTests
{
    /// <summary>
    /// Three incremental loops of 1 unit end at X = 3, so completing jumps there and calls back
    /// once. A plain kill after 0.5 s leaves X at 0.5 without a callback.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 3f, 1)]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end_with_the_callback(bool complete, float expectedX, int expectedCalls)
    {
        using var world = new TweenWorld();
        var t = world.Create();
        int calls = 0;
        var tween = t.DoLocalMoveX(1f, 1f).SetEase(EaseType.Linear).SetLoops(3, LoopType.Incremental).OnComplete(() => calls++);
        world.Run(0.5f);

        tween.Kill(complete);
        Assert.False(tween.IsActive);
        world.Run(5f);
        Assert.Equal(expectedX, t.LocalPosition.X, 5);
        Assert.Equal(expectedCalls, calls);

        // A second kill or complete through the stale handle changes nothing.
        tween.Complete();
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Complete_before_the_delay_ends_reads_the_start_and_lands_on_the_end()
    {
        using var world = new TweenWorld();
        var t = world.Create();
        // After 0.5 s the 2 s delay is still running, so no start scale has been read yet and
        // Complete must read it first. Two yoyo loops go from 1 to 0 and back, so the end is the
        // starting scale and not 0.
        var tween = t.DoScale(0f, 1f).SetDelay(2f).SetLoops(2, LoopType.Yoyo);
        world.Run(0.5f);
        tween.Complete();
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Delay_waits_then_starts_from_the_value_at_that_moment()
    {
        using var world = new TweenWorld();
        var t = world.Create();
        t.DoLocalMove(new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(EaseType.Linear);

        world.Run(0.25f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        // Moved during the delay, so the tween must start from 6. Halfway to 10 is then 8, where a
        // start read at creation would give 5.
        t.LocalPosition = new Vector3(6f, 0f, 0f);
        world.Run(0.25f);
        Assert.Equal(6f, t.LocalPosition.X, 5);

        world.Run(0.5f);
        Assert.Equal(8f, t.LocalPosition.X, 4);
        world.Run(0.5f);
        Assert.Equal(10f, t.LocalPosition.X, 5);
    }

    [Fact]
    public void Stale_handle_cannot_touch_the_tween_that_reuses_its_slot()
    {
        using var world = new TweenWorld();
        var a = world.Create("A");
        var b = world.Create("B");
        var first = a.DoLocalMoveX(1f, 0.25f);
        world.Run(0.5f);
        Assert.False(first.IsActive);

        var second = b.DoLocalMoveX(1f, 1f).SetEase(EaseType.Linear);
        first.Kill();
        // Any of these calls reaching the second tween would show: a loop, delay or pause would
        // keep it from ending within the next second, and the callback would throw.
        first.SetEase(EaseType.InBack).SetLoops(-1).SetDelay(5f).Pause().OnComplete(() => throw new InvalidOperationException());
        Assert.NotEqual(first, second);
        Assert.True(second.IsPlaying);

        world.Run(1f);
        Assert.Equal(1f, b.LocalPosition.X, 5);
        Assert.False(second.IsActive);

        // A default handle refers to no tween, yet its calls must be harmless and still return a
        // handle, so that chains don't break.
        default(Tween).Kill();
        Assert.False(default(Tween).SetEase(EaseType.Linear).IsActive);
    }

    [Fact]
    public void Destroyed_target_stops_its_tweens_silently()
    {
        using var world = new TweenWorld();
        var parent = world.Create("Parent");
        var child = world.Create("Child");
        child.SetParent(parent);
        var probe = child.GameObject.AddComponent<Probe>();
        bool completed = false;
        child.DoMove(new Vector3(5f, 0f, 0f), 1f).OnComplete(() => completed = true);
        // The target here is the component, not the transform, so destroying the parent has to end
        // tweens held through either one on the child.
        world.Runtime.Tweens.To(probe, static o => ((Probe)o).Value, static (o, v) => ((Probe)o).Value = v, 1f, 1f);

        world.Run(0.25f);
        world.Runtime.Destroy(parent.GameObject);
        world.Run(2f);

        Assert.False(completed);
        Assert.Equal(0, world.Runtime.Tweens.ActiveCount);
        Assert.DoesNotContain(world.Host.Log.Lines, l => l.Level != Engine.Diagnostics.LogLevel.Info);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void Tween_linked_to_a_view_stops_when_the_view_is_hidden_only_when_asked(bool killWhenInactive, float expectedAlpha)
    {
        using var world = new TweenWorld();
        var view = world.Create("View");
        // An array has no lifetime in the scene, so only SetLink can tie this tween to the view.
        // Hidden at 0.5 s, the fade stays at 0.5 if asked to stop, and otherwise runs on to 1.
        var fade = new float[] { 0f };
        world.Runtime.Tweens.To(fade, static o => ((float[])o)[0], static (o, v) => ((float[])o)[0] = v, 1f, 1f)
            .SetEase(EaseType.Linear)
            .SetLink(view.GameObject, killWhenInactive);

        world.Run(0.5f);
        view.GameObject.SetActive(false);
        world.Run(1f);
        Assert.Equal(expectedAlpha, fade[0], 5);
    }

    [Fact]
    public void Killing_a_target_stops_only_its_own_tweens()
    {
        using var world = new TweenWorld();
        var a = world.Create("A");
        var b = world.Create("B");
        a.DoLocalMoveX(1f, 1f);
        a.DoScale(2f, 1f);
        var other = b.DoLocalMoveX(1f, 1f);

        // DoKill returns how many tweens it stopped. No frame has run yet, so X must still be 0 at
        // the end.
        Assert.Equal(2, a.DoKill());
        Assert.False(world.Runtime.Tweens.IsTweening(a));
        Assert.True(other.IsActive);
        world.Run(1f);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(1f, b.LocalPosition.X, 5);
    }

    [Fact]
    public void Completion_can_chain_the_next_tween_and_a_failing_one_is_logged_without_stopping_others()
    {
        using var world = new TweenWorld();
        var coin = world.Create("Coin");
        var other = world.Create("Other");
        // Each step is created inside the previous step's callback, so tweens get added while
        // others are being completed. Three steps of 0.25 s fit into the 1 s run.
        coin.DoLocalMoveX(1f, 0.25f).OnComplete(() => coin.DoLocalMoveY(1f, 0.25f).OnComplete(() => coin.DoScale(0f, 0.25f)));
        other.DoLocalMoveX(1f, 0.25f).OnComplete(static () => throw new InvalidOperationException("boom"));
        // Lasts 2 s, so it must still be active after 1 s even though a callback on the same
        // target threw.
        var survivor = other.DoScale(3f, 2f);

        world.Run(1f);
        Assert.Equal(new Vector3(1f, 1f, 0f), coin.LocalPosition);
        Assert.Equal(Vector3.Zero, coin.LocalScale);
        Assert.True(survivor.IsActive);
        Assert.Contains(world.Host.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        using var world = new TweenWorld();
        var scaled = world.Create("Scaled");
        var unscaled = world.Create("Unscaled");
        scaled.DoLocalMoveX(1f, 1f);
        unscaled.DoLocalMoveX(1f, 1f).SetUpdate(unscaledTime: true);
        // With a time scale of 0 scaled time stands still, so only a tween that asked for unscaled
        // time can move.
        world.Runtime.Clock.TimeScale = 0f;

        world.Run(1f);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(1f, unscaled.LocalPosition.X, 5);
    }

    [Fact]
    public void Paused_tween_holds_its_place_until_played()
    {
        using var world = new TweenWorld();
        var t = world.Create();
        var tween = t.DoLocalMoveX(1f, 1f).SetEase(EaseType.Linear);
        world.Run(0.25f);
        tween.Pause();
        world.Run(1f);
        Assert.Equal(0.25f, t.LocalPosition.X, 5);
        tween.Play();
        // 0.25 s before the pause and 0.75 s now make up the full second; the second spent paused
        // must not count.
        world.Run(0.75f);
        Assert.Equal(1f, t.LocalPosition.X, 5);
    }

    [Fact]
    public void Routine_waits_for_a_tween_then_goes_on()
    {
        using var world = new TweenWorld();
        var probe = world.Create().GameObject.AddComponent<Probe>();
        probe.StartRoutine(probe.MoveThenMark());

        world.Run(0.5f);
        Assert.Equal(0f, probe.Value);
        // The tween takes 1 s in all; the extra frame gives the routine time to notice the end and
        // go on.
        world.Run(0.5f + TweenWorld.Frame);
        Assert.Equal(1f, probe.Value);
        Assert.Equal(2f, probe.Transform.LocalPosition.X, 5);
    }

    /// <summary>
    /// Being a Component, it is destroyed with its GameObject and can run routines, which the plain
    /// targets above cannot.
    /// </summary>
    private sealed class Probe : Component
    {
        public float Value;

        public System.Collections.IEnumerator MoveThenMark()
        {
            // Value is set only after the wait ends, so it marks the moment the routine resumed.
            yield return Transform.DoLocalMoveX(2f, 1f).WaitForCompletion();
            Value = 1f;
        }
    }
}
