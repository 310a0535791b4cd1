/*
 * Tests how a singleton component is created on demand, how surplus copies are removed, and when
 * the instance slot is emptied or closed for good. Two singleton types cover the default behaviour
 * and a scene-bound variant with another destroy strategy. The slots are static and outlive a
 * test, so they are reset before the framework is attached and again after the host is disposed.
 */
using Corvane.Framework;
using Engine.Core;
using Engine.Hosting;

namespace Framework.Tests.Services;

public sealed class Jukebox : SingletonComponent<Jukebox>
{
}

public sealed class SceneLocalJukebox : SingletonComponent<SceneLocalJukebox>
{
    /// <summary>
    /// Without persistence the instance stays in the scene it was created in, here "Level".
    /// </summary>
    protected override bool isPersistent() => false;

    protected override DestroyStrategy multipleInstanceDestroyStrategy => DestroyStrategy.WHOLE_OBJECT;
}

public sealed class Marker : Component
{
}

[Collection("FrameworkStatics")]
public sealed class SingletonComponentTests : FrameworkStaticsTest
{
    private readonly HeadlessHost _host = new();

    public SingletonComponentTests()
    {
        Jukebox.ResetForTests();
        SceneLocalJukebox.ResetForTests();
        _host.Runtime.Scenes.CreateScene("Level");
        FrameworkHost.Attach(_host.Runtime);
    }

    public override void Dispose()
    {
        // The host goes first, so that whatever its teardown leaves in the static slots is cleared
        // by the resets.
        _host.Dispose();
        Jukebox.ResetForTests();
        SceneLocalJukebox.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Reading_the_instance_creates_one_persistent_object_named_after_the_type()
    {
        var first = Jukebox.instance;
        Assert.NotNull(first);
        Assert.Same(first, Jukebox.instance);
        Assert.Equal("<Framework.Tests.Services.Jukebox>", first!.GameObject.Name);
        Assert.Same(_host.Runtime.Scenes.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void A_surplus_instance_removes_its_component_or_its_whole_object_by_strategy()
    {
        // The component added first takes the slot. Jukebox keeps the default strategy, so the
        // surplus loses only its component, and the Marker shows that the object survives.
        var keep = _host.Runtime.CreateObject("Keep").AddComponent<Jukebox>();
        var surplusObject = _host.Runtime.CreateObject("Surplus");
        surplusObject.AddComponent<Marker>();
        var surplus = surplusObject.AddComponent<Jukebox>();

        var localFirst = _host.Runtime.CreateObject("Local").AddComponent<SceneLocalJukebox>();
        var localSurplus = _host.Runtime.CreateObject("Local 2").AddComponent<SceneLocalJukebox>();
        // Destruction of the surplus is checked after a frame, which gives deferred removal time
        // to finish.
        _host.Frame();

        Assert.Same(keep, Jukebox.instance);
        Assert.True(surplus.IsDestroyed);
        Assert.False(surplusObject.IsDestroyed);
        Assert.NotNull(surplusObject.GetComponent<Marker>());

        Assert.Same(localFirst, SceneLocalJukebox.instance);
        Assert.True(localSurplus.GameObject.IsDestroyed);
        Assert.Equal("Level", localFirst.GameObject.Scene!.Name);
    }

    [Fact]
    public void A_destroyed_instance_frees_the_slot()
    {
        var first = Jukebox.instance!;
        // Immediate destruction matters here, as the next read follows without a frame in between.
        _host.Runtime.DestroyImmediate(first.GameObject);
        var second = Jukebox.instance;
        Assert.NotSame(first, second);
    }

    [Fact]
    public void After_quitting_has_begun_the_instance_is_not_created_again()
    {
        var first = Jukebox.instance!;
        _host.Runtime.Shutdown();

        Assert.True(first.IsDestroyed);
        Assert.Null(Jukebox.instance);
        Assert.Empty(_host.Runtime.Scenes.PersistentScene.RootObjects);
    }

    [Fact]
    public void A_singleton_never_created_before_quitting_is_not_created_while_quitting()
    {
        Jukebox? readDuringQuit = null;
        // This read comes from inside the quitting event with no earlier instance, so it is the
        // first request that would otherwise create one.
        _host.Runtime.ApplicationQuitting += () => readDuringQuit = Jukebox.instance;
        _host.Runtime.Shutdown();
        Assert.Null(readDuringQuit);
    }
}
