using Engine.Core;
using Engine.Scenes;
using Engine.Signals;

namespace Engine.Injection;

/// <summary>
/// One scope of bindings. A scope that cannot answer a request asks its parent, so scene scopes see the
/// project-wide bindings as well as their own. Installers add bindings; building the scope resolves what must
/// exist up front, injects the queued plain objects and every component of the scope's hierarchy, reports every
/// problem at once, and initialises the plain objects it owns. Each scope has its own <see cref="Signals.SignalBus"/>,
/// a child of the parent's, so a scene's declarations and subscriptions end with the scene.
/// </summary>
public sealed partial class DiContainer : IDisposable
{
    private readonly Dictionary<BindingKey, List<Binding>> _bindings = new();
    private readonly List<Binding> _pending = new();
    private readonly List<Binding> _ordered = new();
    private readonly List<object> _queued = new();
    private readonly HashSet<object> _injected = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Component> _injectedWhileBuilding = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> _singlesByConcrete = new();
    private readonly HashSet<Type> _constructing = new();

    // Problems of the outermost operation under way anywhere in the scope chain; reported when it ends.
    private readonly List<string> _problems = new();
    private Exception? _firstProblemException;
    private int _operationDepth;

    public DiContainer(Runtime? runtime = null, DiContainer? parent = null, string name = "Container", Scene? scene = null, GameObject? contextObject = null)
    {
        Runtime = runtime ?? parent?.Runtime;
        Parent = parent;
        Name = name;
        Scene = scene;
        ContextObject = contextObject;
        SignalBus = new SignalBus(Runtime?.Log, parent?.SignalBus, name, Runtime?.CatchHookExceptions ?? false);

        AddBuiltIn(typeof(DiContainer), this);
        AddBuiltIn(typeof(SignalBus), SignalBus);
        if (Runtime is not null && parent is null)
            AddBuiltIn(typeof(Runtime), Runtime);
        if (scene is not null)
            AddBuiltIn(typeof(Scene), scene);
    }

    public Runtime? Runtime { get; }

    public DiContainer? Parent { get; }

    /// <summary>"Project", or the scene's name: messages start with it.</summary>
    public string Name { get; }

    /// <summary>The scene whose objects this scope injects, or null for the project scope.</summary>
    public Scene? Scene { get; }

    /// <summary>The object carrying the scope's context (the project object), whose hierarchy the project scope searches.</summary>
    public GameObject? ContextObject { get; }

    public SignalBus SignalBus { get; }

    public bool IsBuilt { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Failures are logged (and the scope goes on) when the runtime catches hook failures; otherwise they throw.</summary>
    internal bool LogProblems => Runtime?.CatchHookExceptions ?? false;

    private DiContainer RootScope => Parent?.RootScope ?? this;

    public BindingBuilder<T> Bind<T>() => new(AddBinding(new[] { typeof(T) }));

    /// <summary>Binds one source under several contracts; the object (single or per receiver) is the same for all of them.</summary>
    public BindingBuilder<object> Bind(params Type[] contracts)
    {
        if (contracts.Length == 0)
            throw new ArgumentException("At least one contract type is needed.", nameof(contracts));
        return new BindingBuilder<object>(AddBinding(contracts));
    }

    /// <summary>Binds <typeparamref name="T"/> under every interface it implements (lifecycle ones included).</summary>
    public BindingBuilder<T> BindInterfacesTo<T>()
    {
        var binding = AddBinding(typeof(T).GetInterfaces());
        binding.Concrete = typeof(T);
        return new BindingBuilder<T>(binding);
    }

    /// <summary>Binds <typeparamref name="T"/> under every interface it implements and under its own type.</summary>
    public BindingBuilder<T> BindInterfacesAndSelfTo<T>()
    {
        var binding = AddBinding(typeof(T).GetInterfaces().Prepend(typeof(T)).ToArray());
        binding.Concrete = typeof(T);
        return new BindingBuilder<T>(binding);
    }

    /// <summary>Binds <paramref name="instance"/> under <typeparamref name="T"/> (add an id or a receiver with the builder).</summary>
    public BindingBuilder<T> BindInstance<T>(T instance) => Bind<T>().FromInstance(instance);

    /// <summary>Injects <paramref name="instance"/> when the scope is built (at once if it is built) and lets the scope own its lifecycle.</summary>
    public void QueueForInject(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfDisposed();
        if (!IsBuilt)
        {
            _queued.Add(instance);
            return;
        }

        BeginOperation();
        try
        {
            EnsureInjected(instance, null);
            Own(instance);
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>The scope's bus; kept for installers that spell out that the bus is installed.</summary>
    public SignalBus InstallSignalBus() => SignalBus;

    public SignalDeclaration DeclareSignal<T>() => SignalBus.DeclareSignal<T>();

    public bool HasBinding<T>(object? id = null) => HasBinding(typeof(T), id);

    /// <summary>True when this scope or a parent binds <paramref name="type"/> (whatever the receiver).</summary>
    public bool HasBinding(Type type, object? id = null)
    {
        for (var c = this; c is not null; c = c.Parent)
        {
            c.FlushPending();
            if (c._bindings.ContainsKey(new BindingKey(type, id)))
                return true;
        }

        return false;
    }

    public override string ToString() => $"DiContainer '{Name}'";

    private Binding AddBinding(Type[] contracts)
    {
        ThrowIfDisposed();
        var binding = new Binding(this, contracts);
        _pending.Add(binding);
        return binding;
    }

    private void AddBuiltIn(Type type, object instance)
    {
        var binding = new Binding(this, new[] { type })
        {
            Source = BindingSource.Instance,
            SourceSet = true,
            Instance = instance,
            InjectInstance = false,
        };
        Register(binding);
    }

    private void ThrowIfDisposed()
    {
        if (IsDisposed)
            throw new ObjectDisposedException(nameof(DiContainer), $"Scope '{Name}' has ended.");
    }
}
