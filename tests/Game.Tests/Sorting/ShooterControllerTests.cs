/*
 * Checks how ShooterController passes from shooter to shooter and when it reports the level
 * complete. Rig builds a pipe per colour and one basket per distinct colour, and counts
 * LevelCompleteSignal. No ball has to land: Fill fires the filled signal by hand, and the tests
 * read the outcome right after it or, when the next shooter must load, after 1.1 s. In sequential
 * mode each fill passes the turn on; in parallel mode all shooters run and a fill stops those of
 * its colour.
 */
using System.Numerics;
using Halvex;

namespace Game.Tests.Sorting;

public class ShooterControllerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World = new();
        public readonly ShooterController Controller;
        public readonly List<Shooter> Shooters = new();
        public readonly List<Receiver> Baskets = new();
        public int Completions;

        public Rig(bool sequential, params ShootProperty[] pipeColours)
        {
            var ball = World.BallTemplate();
            // A lambda cannot assign the readonly Controller field, so a local carries the result
            // out of Load.
            ShooterController controller = null!;
            World.Load(scene =>
            {
                controller = scene.CreateObject("Controller").AddComponent<ShooterController>();
                controller.sequential = sequential;
                for (int i = 0; i < pipeColours.Length; i++)
                {
                    var shooter = SortingWorld.Pipe(scene, ball, pipeColours[i], new Vector3(i * 3f, 0f, 0f));
                    Shooters.Add(shooter);
                    controller.shooters.Add(shooter);
                }

                // Red, Red, Blue gives two baskets, not three: Baskets[0] is red and Baskets[1]
                // blue.
                foreach (var colour in pipeColours.Distinct())
                    Baskets.Add(SortingWorld.Basket(scene, colour, new Vector3(0f, -20f - Baskets.Count * 5f, 0f)));
            });
            Controller = controller;
            World.Bus.Subscribe<LevelCompleteSignal>(() => Completions++);
        }

        public bool[] Enabled => Shooters.Select(s => s.Started && s.CanShoot).ToArray();

        public void Fill(Receiver basket) =>
            World.Bus.Fire(new GameSignals.ReceiverFilledSignal { Receiver = basket, ShootProperty = basket.ShootProperty });

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A pipe and its basket are given the same instance, so they match even where properties are
    /// compared by reference.
    /// </summary>
    private static readonly ShootProperty Red = SortingWorld.Color("Red", 1, 0, 0);
    private static readonly ShootProperty Blue = SortingWorld.Color("Blue", 0, 0, 1);
    private static readonly ShootProperty Green = SortingWorld.Color("Green", 0, 1, 0);

    [Fact]
    public void Sequential_runs_one_shooter_at_a_time_whichever_basket_fills()
    {
        using var rig = new Rig(sequential: true, Red, Blue, Green);
        rig.World.Start();
        // The load before shooting takes one second, so 1.1 s is enough for a shooter to become
        // enabled.
        rig.World.RunSeconds(1.1f);
        Assert.Equal(new[] { true, false, false }, rig.Enabled);

        // The green basket fills while the red shooter runs, and the turn passes all the same:
        // sequential mode does not look at the colour.
        rig.Fill(rig.Baskets[2]);
        rig.World.RunSeconds(1.1f);
        Assert.Equal(new[] { false, true, false }, rig.Enabled);
        Assert.Same(rig.Shooters[1], rig.Controller.CurrentShooter);

        rig.Fill(rig.Baskets[0]);
        rig.World.RunSeconds(1.1f);
        Assert.Equal(new[] { false, false, true }, rig.Enabled);
        Assert.Equal(0, rig.Completions);

        rig.Fill(rig.Baskets[1]);
        Assert.Equal(1, rig.Completions);
        Assert.Equal(new[] { false, false, false }, rig.Enabled);
    }

    [Fact]
    public void Parallel_starts_all_and_a_filled_basket_stops_every_shooter_of_its_colour_but_counts_once()
    {
        using var rig = new Rig(sequential: false, Red, Red, Blue);
        rig.World.Start();
        rig.World.RunSeconds(1.1f);
        Assert.Equal(new[] { true, true, true }, rig.Enabled);

        rig.Fill(rig.Baskets[0]);
        Assert.Equal(new[] { false, false, true }, rig.Enabled);
        // One fill stopped two shooters but raised the index only by one, from 0 to 1.
        Assert.Equal(1, rig.Controller.CurrentIndex);

        rig.Fill(rig.Baskets[1]);
        // All three shooters are stopped after two fills, yet completion waits for as many fills
        // as there are shooters. That is three here, so the repeated blue fill brings it.
        Assert.Equal(0, rig.Completions);
        Assert.Equal(new[] { false, false, false }, rig.Enabled);

        rig.Fill(rig.Baskets[1]);
        Assert.Equal(1, rig.Completions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_basket_filled_after_completion_completes_again(bool sequential)
    {
        using var rig = new Rig(sequential, Red);
        rig.World.Start();
        // With one shooter the first fill completes the level. Completion is not latched, so three
        // fills give three signals.
        rig.Fill(rig.Baskets[0]);
        rig.Fill(rig.Baskets[0]);
        rig.Fill(rig.Baskets[0]);
        Assert.Equal(3, rig.Completions);
    }

    [Fact]
    public void Level_fail_stops_the_current_sequential_shooter()
    {
        using var rig = new Rig(sequential: true, Red, Blue);
        rig.World.Start();
        rig.World.RunSeconds(1.1f);
        rig.World.Bus.Fire(new LevelFailSignal());
        Assert.Equal(new[] { false, false }, rig.Enabled);
    }

    [Fact]
    public void Reload_shooters_lists_those_below_the_controller_in_hierarchy_order()
    {
        using var world = new SortingWorld();
        var ball = world.BallTemplate();
        ShooterController controller = null!;
        Shooter a = null!, b = null!;
        world.Load(scene =>
        {
            controller = scene.CreateObject("Controller").AddComponent<ShooterController>();
            a = SortingWorld.Pipe(scene, ball, Red, Vector3.Zero);
            b = SortingWorld.Pipe(scene, ball, Blue, Vector3.Zero);
            var hidden = SortingWorld.Pipe(scene, ball, Green, Vector3.Zero);
            // b gets its parent before a, the reverse of their creation, so the expected order can
            // only come from the hierarchy. The inactive pipe is left out of the list.
            b.Transform.SetParent(controller.Transform, false);
            a.Transform.SetParent(controller.Transform, false);
            hidden.Transform.SetParent(controller.Transform, false);
            hidden.GameObject.SetActive(false);
        });
        controller.ReloadShooters();
        Assert.Equal(new[] { b, a }, controller.shooters);
    }
}
