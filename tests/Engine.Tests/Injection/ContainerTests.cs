/*
 * Specifies how DiContainer selects, creates, shares and disposes objects, with no scene or
 * runtime involved. Tests bind small nested types, resolve or inject them, and compare identities,
 * member values or error text. Some assertions quote type, field and parameter names, so renaming
 * those nested types or members breaks them. StorageManager and JournalingService, used by the
 * last test, are shared with the scene scope tests of this namespace.
 */
using Engine.Injection;
using Engine.Signals;

namespace Engine.Tests.Injection;

public class ContainerTests
{
    public enum LayerType
    {
        Selection = 0,
        Object = 1,
    }

    /// <summary>
    /// Selection has the same name and number as LayerType.Selection, so an id compared by number
    /// or text alone would match the wrong binding.
    /// </summary>
    public enum OtherLayerType
    {
        Selection = 0,
    }

    /// <summary>
    /// A struct has no null state, so an unfilled Mask shows as Bits 0; the bindings in these tests
    /// use other numbers for that reason.
    /// </summary>
    public struct Mask
    {
        public int Bits;
    }

    public interface IHaptics
    {
    }

    public interface IVibrate
    {
    }

    public sealed class Haptics : IHaptics, IVibrate
    {
    }

    public sealed class Storage
    {
        [Inject]
        public SignalBus? Bus;
    }

    public sealed class TapInput
    {
        [Inject(Id = LayerType.Selection)]
        public Mask SelectionLayer;

        [Inject(Id = LayerType.Object)]
        public Mask ObjectLayer;
    }

    public sealed class OtherInput
    {
        [Inject(Id = LayerType.Selection, Optional = true)]
        public Mask SelectionLayer;
    }

    public class ManagerBase
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Manager declares a private field of the same name. Reflection on Manager does not return
        /// private fields of its base, so this one is filled only if the container also walks the
        /// base type.
        /// </summary>
        [Inject]
        private Storage? _storage = null;

        public Storage? BaseStorage => _storage;

        [Inject]
        public void Construct(IHaptics haptics) => Calls.Add($"base {haptics.GetType().Name}");
    }

    public sealed class Manager : ManagerBase
    {
        [Inject]
        private Storage? _storage = null;

        public Storage? OwnStorage => _storage;

        /// <summary>
        /// Carries no [Inject], yet the container calls it, going by the name Construct. Nothing is
        /// bound for speed, so its default applies and the log reads "derived 2".
        /// </summary>
        public void Construct(Storage storage, float speed = 2f) => Calls.Add($"derived {speed}");
    }

    public sealed class NeedsMissing
    {
        [Inject]
        public IHaptics? Haptics;

        [Inject(Optional = true)]
        public IVibrate? Vibrate;

        public bool Constructed;

        /// <summary>
        /// Runs only if Storage could be supplied, so Constructed staying false shows that the call
        /// was held back.
        /// </summary>
        public void Construct(Storage storage) => Constructed = true;
    }

    public sealed class Reporter
    {
        public Reporter(Storage storage, IHaptics haptics)
        {
            Storage = storage;
            Haptics = haptics;
        }

        public Storage Storage { get; }

        public IHaptics Haptics { get; }
    }

    public sealed class Loop
    {
        /// <summary>
        /// Needs another Loop before it can exist, so creating one could not end without a check
        /// for cycles.
        /// </summary>
        public Loop(Loop other) => _ = other;
    }

    [Fact]
    public void Single_is_shared_across_its_contracts_and_transient_is_new_each_time()
    {
        var c = new DiContainer();
        // One binding serves three contracts, Haptics, IHaptics and IVibrate, and they must share
        // a single object.
        c.BindInterfacesAndSelfTo<Haptics>().AsSingle();
        c.Bind<Storage>().AsTransient();
        var haptics = c.Resolve<Haptics>();
        Assert.Same(haptics, c.Resolve<IHaptics>());
        Assert.Same(haptics, c.Resolve<IVibrate>());
        Assert.NotSame(c.Resolve<Storage>(), c.Resolve<Storage>());
        // The test binds no SignalBus; the container supplies its own.
        Assert.Same(c.SignalBus, c.Resolve<Storage>().Bus);
    }

    /// <summary>
    /// Each row holds a case name, the bindings to install, and the Bits expected in SelectionLayer
    /// and then in ObjectLayer.
    /// </summary>
    public static TheoryData<string, Action<DiContainer>, int, int> IdCases => new()
    {
        {
            "ids pick their own binding",
            c =>
            {
                c.BindInstance(new Mask { Bits = 1 }).WithId(LayerType.Selection).WhenInjectedInto<TapInput>();
                c.BindInstance(new Mask { Bits = 2 }).WithId(LayerType.Object).WhenInjectedInto<TapInput>();
            },
            1, 2
        },
        {
            "a receiver-only binding beats a general one",
            c =>
            {
                // This general binding also fits TapInput. The narrower one below must win with 1,
                // and the pair must not count as ambiguous.
                c.BindInstance(new Mask { Bits = 9 }).WithId(LayerType.Selection);
                c.BindInstance(new Mask { Bits = 1 }).WithId(LayerType.Selection).WhenInjectedInto<TapInput>();
                c.BindInstance(new Mask { Bits = 2 }).WithId(LayerType.Object);
            },
            1, 2
        },
        {
            "an equal id value of another enum type is another id",
            c =>
            {
                // If ids were compared by number, this 7 would compete with the 1 below for
                // SelectionLayer.
                c.BindInstance(new Mask { Bits = 7 }).WithId(OtherLayerType.Selection);
                c.BindInstance(new Mask { Bits = 1 }).WithId(LayerType.Selection);
                c.BindInstance(new Mask { Bits = 2 }).WithId(LayerType.Object);
            },
            1, 2
        },
    };

    [Theory]
    [MemberData(nameof(IdCases))]
    public void Ids_and_receiver_conditions_select_the_binding(string name, Action<DiContainer> install, int selection, int obj)
    {
        // The container name appears in error messages as the scope, so a failing row can be
        // recognised by its text.
        var c = new DiContainer(name: name);
        install(c);
        var input = new TapInput();
        c.Inject(input);
        Assert.Equal((selection, obj), (input.SelectionLayer.Bits, input.ObjectLayer.Bits));
    }

    [Fact]
    public void A_binding_for_one_receiver_is_invisible_to_others_and_to_direct_resolves()
    {
        var c = new DiContainer();
        c.BindInstance(new Mask { Bits = 1 }).WithId(LayerType.Selection).WhenInjectedInto<TapInput>();
        var other = new OtherInput();
        c.Inject(other);
        // OtherInput asks for the same type and id, but the binding is limited to TapInput. The
        // field is optional, so it keeps its default 0 and nothing is thrown.
        Assert.Equal(0, other.SelectionLayer.Bits);
        // A direct resolve has no receiver, so a binding with a receiver condition cannot match
        // it.
        Assert.False(c.TryResolve<Mask>(out _, LayerType.Selection));
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Mask>(LayerType.Selection));
        Assert.Contains("Mask with id Selection", e.Message);
    }

    [Fact]
    public void Members_of_base_and_derived_types_are_filled_base_first_then_injection_methods()
    {
        var c = new DiContainer();
        c.Bind<Storage>().AsSingle();
        c.Bind<IHaptics>().To<Haptics>().AsSingle();
        var manager = new Manager();
        c.Inject(manager);
        Assert.NotNull(manager.BaseStorage);
        Assert.Same(manager.BaseStorage, manager.OwnStorage);
        // The base Construct runs before the derived one, just as base fields are filled before
        // derived fields.
        Assert.Equal(new[] { "base Haptics", "derived 2" }, manager.Calls);
    }

    [Fact]
    public void Constructor_arguments_are_resolved_for_created_objects()
    {
        var c = new DiContainer();
        c.Bind<Storage>().AsSingle();
        c.Bind<IHaptics>().To<Haptics>().AsSingle();
        c.Bind<Reporter>().AsSingle();
        var reporter = c.Resolve<Reporter>();
        Assert.Same(c.Resolve<Storage>(), reporter.Storage);
        Assert.Same(reporter, c.Resolve<Reporter>());

        // Bound after the container has already resolved objects, so bindings may still be added
        // at that point.
        c.Bind<Loop>().AsSingle();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Loop>());
        Assert.Contains("depends on itself", e.Message);
    }

    [Fact]
    public void Child_scope_falls_back_to_its_parent_and_its_own_bindings_stay_inside()
    {
        var project = new DiContainer(name: "Project");
        project.Bind<Storage>().AsSingle();
        var level = new DiContainer(parent: project, name: "Level 1");
        var ui = new DiContainer(parent: project, name: "UI");
        level.Bind<IHaptics>().To<Haptics>().AsSingle();

        // The single is requested through two children but held by the project scope that binds
        // it, so both get the same object.
        Assert.Same(level.Resolve<Storage>(), ui.Resolve<Storage>());
        Assert.True(level.HasBinding<IHaptics>());
        // A child's binding reaches neither its sibling nor its parent.
        Assert.False(ui.HasBinding<IHaptics>());
        Assert.False(project.HasBinding<IHaptics>());

        // Each scope has its own bus and hands out its own container.
        Assert.Same(level.SignalBus, level.Resolve<SignalBus>());
        Assert.Same(project.SignalBus, level.SignalBus.Parent);
        Assert.Same(ui, ui.Resolve<DiContainer>());

        // The project's single sees only project bindings, so it is the same object for every scene.
        Assert.Same(project.SignalBus, ui.Resolve<Storage>().Bus);
    }

    [Fact]
    public void Missing_bindings_name_the_receiver_and_member_and_optional_ones_are_skipped()
    {
        var c = new DiContainer(name: "Level 1");
        var target = new NeedsMissing();
        var e = Assert.Throws<InjectionException>(() => c.Inject(target));
        // The missing field and the missing Construct parameter are collected into one exception,
        // instead of the first one ending the search.
        Assert.Equal(2, e.Problems.Count);
        Assert.Equal("Scope 'Level 1': ContainerTests.NeedsMissing, field Haptics: nothing is bound to ContainerTests.IHaptics.", e.Problems[0]);
        Assert.StartsWith("Scope 'Level 1': ContainerTests.NeedsMissing, parameter storage of Construct: nothing is bound to ContainerTests.Storage", e.Problems[1]);
        Assert.DoesNotContain(e.Problems, p => p.Contains("Vibrate"));
        Assert.False(target.Constructed);
    }

    [Fact]
    public void Ambiguous_and_broken_bindings_are_reported()
    {
        var c = new DiContainer();
        c.Bind<IHaptics>().To<Haptics>().AsSingle();
        // A second binding for the same contract does not replace the first; the conflict is
        // reported when the contract is resolved.
        c.Bind<IHaptics>().FromInstance(new Haptics());
        Assert.Contains("2 bindings", Assert.Throws<InjectionException>(() => c.Resolve<IHaptics>()).Message);

        var d = new DiContainer();
        d.Bind<IHaptics>().AsSingle();
        // Storage does not depend on IHaptics, yet the uncreatable interface binding is reported
        // too, ahead of the missing Storage.
        var e = Assert.Throws<InjectionException>(() => d.Resolve<Storage>());
        Assert.Equal(2, e.Problems.Count);
        Assert.Contains("ContainerTests.IHaptics from a new ContainerTests.IHaptics: ContainerTests.IHaptics cannot be created", e.Problems[0]);
        Assert.Contains("cannot resolve ContainerTests.Storage: nothing is bound", e.Problems[1]);
    }

    [Fact]
    public void A_hand_built_scope_owns_queued_and_created_objects_from_initialise_to_dispose()
    {
        var journal = new List<string>();
        var c = new DiContainer();
        c.BindInstance(journal);
        c.Bind<StorageManager>().AsSingle();
        // This object is built by the test, so queueing is what gets its Storage field filled and
        // puts it under the scope's care.
        c.QueueForInject(new JournalingService(journal, "queued"));
        c.Build();
        // Made after Build, but still initialised, ticked and disposed by the scope. The journal
        // argument comes from the binding above, and the name falls back to "service".
        var late = c.Instantiate<JournalingService>();
        c.Tick();
        c.Dispose();

        Assert.NotNull(late.Storage);
        // Initialize and Tick follow the order in which the objects joined the scope; Dispose runs
        // in reverse.
        Assert.Equal(
            new[]
            {
                "queued Initialize (storage set)", "service Initialize (storage set)",
                "queued Tick", "service Tick",
                "service Dispose", "queued Dispose",
            },
            journal);
        Assert.Throws<ObjectDisposedException>(() => c.Resolve<StorageManager>());
    }
}
