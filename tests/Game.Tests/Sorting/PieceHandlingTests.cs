/*
 * Drives level 1 with a simulated finger: world positions are projected to screen pixels, pressed
 * or dragged there, and frames run before the ramp's new position is read. The tests cover the
 * reach of a grab around a thin piece, the edges of the screen, and the keep-out box around the
 * basket. Objects are found by type with Single, so level 1 must hold exactly one Moveable and one
 * Receiver.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Levels;
using Halvex;

namespace Game.Tests.Sorting;

/// <summary>Pieces of the shipped levels as a finger meets them: thin ones grabbed from beside, none ever lost.</summary>
[Collection("FlowFrameworkStatics")]
public sealed class PieceHandlingTests
{
    private static Vector2 Screen(LevelRun run, Vector3 world)
    {
        var p = Camera.GetMain(run.Host.Runtime)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Transform Ramp(LevelRun run) =>
        run.Host.Runtime.FindObjectsOfType<Moveable>().Single().Transform;

    /// <summary>
    /// Resolved from the active scene's injection scope, so the level must be loaded first.
    /// </summary>
    private static SelectorInput Selector(LevelRun run) =>
        run.Host.Runtime.Injection!.GetScope(run.Host.Runtime.Scenes.ActiveScene!)!.Resolve<SelectorInput>();

    // Level 1's ramp is 0.3 units thick: about 12 px on a 540 px wide screen.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(12f, true)]
    [InlineData(24f, true)]
    [InlineData(40f, false)]
    public void A_press_within_a_fingers_reach_of_a_thin_piece_grabs_it(float pixelsAbove, bool grabbed)
    {
        using var run = new LevelRun("1");
        var ramp = Ramp(run);
        // At 40 px per unit the ramp reaches only about 6 px above its centre, so 12 and 24 px
        // miss the shape itself and count on the extra reach, while 40 px lies beyond it.
        var at = Screen(run, ramp.Position) + new Vector2(0f, pixelsAbove);

        run.Host.Pointer.Press(at);
        run.Host.Frame();

        Assert.Equal(grabbed, ReferenceEquals(ramp, Selector(run).Selected));
        if (!grabbed)
            return;
        // Grabbed from beside, it moves with the finger and does not jump under it.
        var before = ramp.Position;
        // 60 px is about 1.5 units, so the half unit asked for below leaves a wide margin.
        run.Host.Pointer.Move(at + new Vector2(-60f, 0f));
        run.Host.Frame();
        Assert.True(ramp.Position.X < before.X - 0.5f, $"ramp at {ramp.Position}");
        Assert.Equal(before.Y, ramp.Position.Y, 0.3f);
    }

    [Theory]
    [InlineData(-900f, 0f)]
    [InlineData(900f, 0f)]
    [InlineData(0f, 1500f)]
    [InlineData(0f, -1500f)]
    public void A_piece_dragged_off_the_screen_stays_in_view(float dx, float dy)
    {
        using var run = new LevelRun("1");
        var ramp = Ramp(run);
        var start = Screen(run, ramp.Position);
        run.Host.Drag(start, start + new Vector2(dx, dy), frames: 30);
        run.Host.Frame();

        var screen = Screen(run, ramp.Position);
        var size = new Vector2(run.Host.Runtime.ScreenWidth, run.Host.Runtime.ScreenHeight);
        Assert.InRange(screen.X, 0f, size.X);
        Assert.InRange(screen.Y, 0f, size.Y);
    }

    [Fact]
    public void A_piece_dragged_onto_a_basket_stops_at_its_rim_instead_of_sinking_in()
    {
        using var run = new LevelRun("1");
        var ramp = Ramp(run);
        var basket = run.Host.Runtime.FindObjectsOfType<Receiver>().Single().Transform;
        run.Host.Drag(Screen(run, ramp.Position), Screen(run, basket.Position + new Vector3(0f, 0.7f, 0f)), frames: 40);
        run.Host.Frame();

        var keepOut = basket.GameObject.GetComponent<SelectorKeepOut>()!.WorldBox();
        // The ramp's lowest point is at or above the shell's top wherever it sits over the basket.
        float halfThickness = 0.15f + 1.5f * MathF.Sin(18f * MathF.PI / 180f);
        // Half the ramp's length is 1.5 and its tilt 18 degrees, so its end hangs 0.15 + 1.5 *
        // 0.309, about 0.61, below its centre. Beside the basket the ramp may be at any height.
        bool overBasket = ramp.Position.X > keepOut.Min.X - 1.5f && ramp.Position.X < keepOut.Max.X + 1.5f;
        Assert.True(!overBasket || ramp.Position.Y - halfThickness >= keepOut.Max.Y - 0.3f || ramp.Position.Y + halfThickness <= keepOut.Min.Y,
            $"ramp at {ramp.Position}, basket shell {keepOut.Min}..{keepOut.Max}");
        Assert.True(ramp.GameObject.ActiveInHierarchy);
    }
}
