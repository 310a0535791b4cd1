/*
 * Checks which objects stay alive when a second one claims the same template name or when another
 * scene is loaded. Tests build objects on a headless runtime, pump a frame so that pending
 * destruction takes effect, then read IsDestroyed. The claim goes by template name, not by object.
 */
using Corvane.Framework;
using Engine.Hosting;

namespace Framework.Tests.Services;

[Collection("FrameworkStatics")]
public sealed class OnlyOneInstanceTests : FrameworkStaticsTest
{
    private readonly HeadlessHost _host = new();

    public OnlyOneInstanceTests() => _host.Runtime.Scenes.CreateScene("Level");

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("Audio", "Audio", true)]
    [InlineData("Audio", "Camera", false)]
    public void The_second_object_of_a_name_is_destroyed(string firstName, string secondName, bool secondDestroyed)
    {
        var first = Create(firstName);
        var second = Create(secondName);
        _host.Frame();

        Assert.False(first.IsDestroyed);
        Assert.Equal(secondDestroyed, second.IsDestroyed);
    }

    [Fact]
    public void A_name_stays_claimed_after_its_first_object_is_gone()
    {
        var first = Create("Audio");
        // The first object is gone before the next is created, so the two never coexist. The later
        // one is still destroyed, because the claim outlives its holder.
        _host.Runtime.DestroyImmediate(first);
        var later = Create("Audio");
        _host.Frame();
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void A_persistent_object_survives_a_scene_load()
    {
        var scenes = _host.Runtime.Scenes;
        scenes.Register("Next", _ => { });
        var keeper = _host.Runtime.CreateObject("Keeper");
        keeper.AddComponent<PersistentObject>();
        var plain = _host.Runtime.CreateObject("Plain");

        scenes.LoadScene("Next");
        _host.Frame();

        Assert.False(keeper.IsDestroyed);
        Assert.True(plain.IsDestroyed);
    }

    private Engine.Core.GameObject Create(string templateName)
    {
        var obj = new Engine.Core.GameObject(_host.Runtime, templateName + " object", null);
        // The name is set before Instantiate, so the instance under test has it from the start.
        obj.AddComponent<OnlyOneInstanceOfThisTemplate>().TemplateName = templateName;
        return _host.Runtime.Instantiate(obj);
    }
}
