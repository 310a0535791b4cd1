/*
 * Checks how objects are wired across injection scopes: the project container, the scope of a
 * level scene and that of the UI scene laid over it. Tests that need a special layout pass scene
 * JSON to FlowWorld, which writes it in place of the default level. After loading, references are
 * compared by identity, so an equal but separate object does not pass.
 */
using Halvex;

namespace Game.Tests.Flow;

[Collection("FlowFrameworkStatics")]
public sealed class CompositionTests
{
    /// <summary>
    /// Basket A has its checker on an inactive child and Basket B on the basket itself. With two
    /// receivers and two checkers in one scene, a lookup that strays outside its own object picks
    /// the wrong one.
    /// </summary>
    private const string ReceiversScene = """
        { "objects": [
            { "template": "Templates/SortingLevel" },
            { "name": "Basket A", "components": [ { "type": "Game.Tests.Flow.TestReceiver" } ],
              "children": [ { "name": "Checker", "active": false, "components": [ { "type": "Game.Tests.Flow.TestFillChecker", "id": "a" } ] } ] },
            { "name": "Basket B", "components": [ { "type": "Game.Tests.Flow.TestReceiver" }, { "type": "Game.Tests.Flow.TestFillChecker", "id": "b" } ] } ] }
        """;

    private const string InactiveManagerScene = """
        { "objects": [ { "template": "Templates/Level", "active": false } ] }
        """;

    [Fact]
    public void Each_receiver_gets_the_fill_checker_below_its_own_object()
    {
        using var world = new FlowWorld(levels: 1, files: ("Scenes/1", ReceiversScene));
        world.Load("1");

        var a = world.ActiveScene!.FindRoot("Basket A")!;
        var b = world.ActiveScene.FindRoot("Basket B")!;
        // The child holding the checker starts inactive, so the search has to include inactive
        // objects.
        Assert.Same(a.GetComponentInChildren<TestFillChecker>(includeInactive: true), a.GetComponent<TestReceiver>()!.FillChecker);
        Assert.Same(b.GetComponent<TestFillChecker>(), b.GetComponent<TestReceiver>()!.FillChecker);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_level_manager_on_an_inactive_object_is_still_bound()
    {
        using var world = new FlowWorld(levels: 1, files: ("Scenes/1", InactiveManagerScene));
        world.Load("1");

        var scope = world.Injection.GetScope(world.ActiveScene!)!;
        var manager = scope.Resolve<LevelManager>();
        Assert.False(manager.GameObject.ActiveInHierarchy);
        Assert.Same(world.ActiveScene!.FindObjectOfType<LevelManager>(includeInactive: true), manager);
        // The manager can be resolved, but it announces nothing while its object is inactive: not
        // even LevelLoad is recorded.
        Assert.Empty(world.Signals);
    }

    [Fact]
    public void The_UI_scene_shares_the_project_storage_and_its_restart_button_reaches_the_level()
    {
        // FlowWorld switches the UI scene off before calling configure, so it has to be switched
        // on here.
        using var world = new FlowWorld(configure: c => c.visualSettings.loadUI = true);
        world.Storage.CurrentLevel = 2;
        world.Load("2");
        world.Host.Frame();

        var ui = world.Runtime.Scenes.GetSceneByName(LevelManager.UISceneName)!.FindObjectOfType<UIProbe>()!;
        Assert.Same(world.Storage, ui.Storage);
        Assert.Same(world.Level, ui.LevelManager);

        world.Storage.CurrentScore = 12;
        Assert.Equal(12, ui.Storage!.CurrentScore);

        var before = world.Level;
        ui.OnClick_Restart();
        // One frame brings in the reloaded level and the next the UI scene over it, as on the
        // first load.
        world.Host.RunFrames(2);
        Assert.Equal("2", world.ActiveScene!.Name);
        Assert.NotSame(before, world.Level);
        Assert.Equal(0, world.Storage.CurrentScore);
        // The probe is looked up again because the UI scene is replaced with the level; the new
        // probe must hold the new manager.
        Assert.Same(world.Level, world.Runtime.Scenes.GetSceneByName(LevelManager.UISceneName)!.FindObjectOfType<UIProbe>()!.LevelManager);
    }

    [Fact]
    public void The_project_object_outlives_level_loads_and_carries_the_loader_and_the_game_manager()
    {
        using var world = new FlowWorld(levels: 2);
        world.Load("1");
        // Taken before the level changes, so that IsLive below asks about this very object and not
        // a successor.
        var project = world.Injection.ProjectObject!;
        world.Fire(new LevelLoadNextSignal());
        world.Host.Frame();

        Assert.Equal("2", world.ActiveScene!.Name);
        Assert.True(project.IsLive);
        Assert.Same(project.GetComponent<LevelLoader>(), world.LevelLoader);
        Assert.NotNull(project.GetComponent<GameManager>());
        Assert.Same(world.Project.Resolve<StorageManager>(), world.Injection.GetScope(world.ActiveScene)!.Resolve<StorageManager>());
    }
}
