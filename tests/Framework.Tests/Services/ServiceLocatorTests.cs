/*
 * Pins down the rules of the service registry: the first registration under a type is kept, and
 * lookup goes by the exact registered type. The locator is reached through a static instance, so
 * registrations are shared state, and the tests compare the whole list of warnings to show that
 * nothing else was reported.
 */
using Corvane.Framework;

namespace Framework.Tests.Services;

public interface IGreeter
{
    string Name { get; }
}

public sealed class Greeter(string name) : IGreeter
{
    public string Name { get; } = name;
}

[Collection("FrameworkStatics")]
public sealed class ServiceLocatorTests : FrameworkStaticsTest
{
    [Fact]
    public void The_first_registration_wins_and_a_second_is_reported()
    {
        ServiceLocator.Instance.RegisterService<IGreeter>(new Greeter("first"));
        ServiceLocator.Instance.RegisterService<IGreeter>(new Greeter("second"));

        Assert.True(ServiceLocator.Instance.TryGetService<IGreeter>(out var found));
        Assert.Equal("first", found!.Name);
        Assert.Equal(["Service of type Framework.Tests.Services.IGreeter already registered!"], Warnings);
    }

    [Fact]
    public void A_service_is_found_only_under_the_type_it_was_registered_under()
    {
        ServiceLocator.Instance.RegisterService<IGreeter>(new Greeter("only"));

        // The registered object is a Greeter, but its key is IGreeter. Asking for the class
        // therefore misses, gives null and logs one warning.
        Assert.False(ServiceLocator.Instance.TryGetService<Greeter>(out var byClass));
        Assert.Null(byClass);
        Assert.Equal(["Service of type Framework.Tests.Services.Greeter not found!"], Warnings);
    }

    [Fact]
    public void The_indestructible_list_holds_each_object_once()
    {
        var a = new object();
        ServiceLocator.Instance.AddToIndestructible(a);
        ServiceLocator.Instance.AddToIndestructible(a);
        Assert.Single(ServiceLocator.IndestructibleInstances);

        ServiceLocator.Instance.RemoveFromNonDestroyable(a);
        // Removing an object that is no longer listed must do nothing.
        ServiceLocator.Instance.RemoveFromNonDestroyable(a);
        Assert.Empty(ServiceLocator.IndestructibleInstances);
    }
}
