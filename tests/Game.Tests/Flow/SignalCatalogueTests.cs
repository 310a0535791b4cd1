/*
 * Checks where signals are declared, in what order nested firings finish, and how long
 * subscriptions last. The project bus outlives levels, while each level scene has a scope with its
 * own bus that is disposed with the scene. The tests load levels through a FlowWorld, then look at
 * either bus or at the log.
 */
using Halvex;

namespace Game.Tests.Flow;

[Collection("FlowFrameworkStatics")]
public sealed class SignalCatalogueTests
{
    [Fact]
    public void Notifications_nobody_listens_to_are_silent()
    {
        using var world = new FlowWorld();
        world.Load("1");
        // Loading may write lines of its own, so the log is emptied to leave only what the unheard
        // notifications produce.
        world.Host.Log.Clear();

        world.Level.UpdateProgress(0.4f);
        world.Level.Sim_GameMessage();
        world.Level.Sim_PopupScore(new System.Numerics.Vector3(1, 2, 3));
        world.Level.Sim_PopupAddCurrency(default);
        world.Fire(new CrossedWinSignal());

        Assert.Empty(world.Host.Log.Lines);
    }

    [Fact]
    public void The_sorting_signals_exist_only_while_a_sorting_level_scene_is_loaded()
    {
        using var world = new FlowWorld(levels: 2, files: ("Scenes/1", """{ "objects": [ { "template": "Templates/SortingLevel" } ] }"""));
        world.Load("1");
        // The bus is kept in a local so that its disposal can be checked after the scene is gone.
        var level = world.Injection.GetScope(world.ActiveScene!)!.SignalBus;
        int shapeHits = 0;
        level.Subscribe<GameSignals.ShapeHitSignal>(() => shapeHits++);
        level.Subscribe<GameSignals.ReceiverFilledSignal>(_ => { });

        Assert.False(world.Project.SignalBus.IsDeclared<GameSignals.ReceiverFilledSignal>());
        // Firing an undeclared signal throws, whereas the declared one fired next on the level bus
        // is accepted even with no subscriber.
        Assert.Throws<InvalidOperationException>(() => world.Project.SignalBus.Fire(new GameSignals.CorrectReceiveSignal()));
        level.Fire(new GameSignals.WrongReceiveSignal());
        Assert.Equal(0, shapeHits);

        world.Fire(new LevelLoadNextSignal());
        world.Host.Frame();
        Assert.True(level.IsDisposed);
        // Level 2 is of no type: the generic rig alone declares no sorting signal, and nothing of it asks for one.
        var next = world.Injection.GetScope(world.ActiveScene!)!.SignalBus;
        Assert.False(next.IsDeclared<GameSignals.ShapeHitSignal>());
        Assert.True(next.IsDeclared<ProgressUpdateSignal>());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_handler_that_changes_stored_values_finishes_its_own_firings_inside_the_outer_one()
    {
        using var world = new FlowWorld();
        var order = new List<string>();
        world.Project.SignalBus.Subscribe<ScoreUpdateSignal>(() => order.Add("score " + world.Storage.CurrentScore));
        world.Project.SignalBus.Subscribe<LevelLoadSignal>(() => order.Add("loaded"));
        // A score other than 0 makes the reset during loading visible. This assignment announces
        // itself too, so the list is cleared before the load.
        world.Storage.CurrentScore = 7;
        order.Clear();

        world.Load("1");

        // The score reset is fired while the load signal is still being handled. Its entry comes
        // first, which shows that the inner firing runs to its end rather than waiting for the
        // outer one.
        Assert.Equal(new[] { "score 0", "loaded" }, order);
    }

    [Fact]
    public void Scene_components_leave_no_subscription_behind_when_their_level_unloads()
    {
        using var world = new FlowWorld(levels: 2);
        world.Load("1");
        // The baseline is taken with one level loaded, so it includes that level's own
        // subscriptions. After two more loads the count must be the same; a leak would add to it
        // with each level.
        int projectSubscriptions = world.Project.SignalBus.SubscriberCount<LevelStartSignal>();
        world.Fire(new LevelLoadNextSignal());
        world.Host.Frame();
        world.Fire(new LevelLoadNextSignal());
        world.Host.Frame();

        Assert.Equal(3, world.Storage.CurrentLevel);
        Assert.Equal(projectSubscriptions, world.Project.SignalBus.SubscriberCount<LevelStartSignal>());
    }
}
