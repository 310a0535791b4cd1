using Engine.Core;

namespace Engine.Injection;

internal enum BindingSource
{
    /// <summary>The container creates the object (constructor injection, then members).</summary>
    New,
    Instance,
    Method,

    /// <summary>The one component in the scope's hierarchy (the scene, or the project object), inactive objects included.</summary>
    ComponentInHierarchy,

    /// <summary>A new lookup on the receiver's own object for every receiver.</summary>
    ComponentOnReceiver,

    /// <summary>A new lookup on the receiver's object and below it for every receiver.</summary>
    ComponentInReceiverChildren,

    /// <summary>A component of a fresh copy of a template.</summary>
    ComponentInNewTemplate,
}

internal readonly record struct BindingKey(Type Type, object? Id);

/// <summary>One binding: the contracts it answers, where the object comes from, and for whom.</summary>
internal sealed class Binding
{
    public Binding(DiContainer container, Type[] contracts)
    {
        Container = container;
        Contracts = contracts;
    }

    public DiContainer Container { get; }

    public Type[] Contracts { get; set; }

    public object? Id { get; set; }

    public Type? Concrete { get; set; }

    public BindingSource Source { get; set; } = BindingSource.New;

    public bool SourceSet { get; set; }

    public object? Instance { get; set; }

    public Func<InjectContext, object?>? Method { get; set; }

    public GameObject? Template { get; set; }

    public bool IncludeInactive { get; set; } = true;

    public bool Single { get; set; }

    public bool Transient { get; set; }

    public bool NonLazy { get; set; }

    public Type[]? OnlyInto { get; set; }

    /// <summary>Built-in bindings (the container, its bus, the runtime) hand out their instance without injecting it.</summary>
    public bool InjectInstance { get; set; } = true;

    public object? SingleValue { get; set; }

    public bool HasSingleValue { get; set; }

    /// <summary>Why a scope-wide lookup found nothing; reported once, with the first receiver that needed it if any.</summary>
    public string? Failure { get; set; }

    public bool FailureReported { get; set; }

    public bool IsPerReceiver => Source is BindingSource.ComponentOnReceiver or BindingSource.ComponentInReceiverChildren;

    /// <summary>Resolved while the scope is built: lifecycle objects, scope-wide lookups (so a missing component is reported then) and non-lazy ones.</summary>
    public bool IsEager
    {
        get
        {
            if (IsPerReceiver)
                return false;
            if (NonLazy || Source == BindingSource.ComponentInHierarchy)
                return true;
            foreach (var c in Contracts)
            {
                if (c == typeof(IInitializable) || c == typeof(ITickable) || c == typeof(IDisposable))
                    return true;
            }

            return false;
        }
    }

    public bool Accepts(Type? receiverType)
    {
        if (OnlyInto is null)
            return true;
        if (receiverType is null)
            return false;
        foreach (var t in OnlyInto)
        {
            if (t.IsAssignableFrom(receiverType))
                return true;
        }

        return false;
    }

    /// <summary>The type a component lookup searches for: the concrete type if given, else the contract asked for.</summary>
    public Type LookupType(Type requested) => Concrete ?? (Source == BindingSource.ComponentInHierarchy || Source == BindingSource.ComponentInNewTemplate ? Contracts[0] : requested);

    public string Describe()
    {
        string contracts = Contracts.Length == 1 ? TypeNames.Of(Contracts[0]) : string.Join("/", Contracts.Select(TypeNames.Of));
        string id = Id is null ? string.Empty : $" (id {Id})";
        string source = Source switch
        {
            BindingSource.Instance => "an instance",
            BindingSource.Method => "a method",
            BindingSource.ComponentInHierarchy => $"the {TypeNames.Of(LookupType(Contracts[0]))} in the hierarchy",
            BindingSource.ComponentOnReceiver => "a component on the receiver's object",
            BindingSource.ComponentInReceiverChildren => "a component on or below the receiver's object",
            BindingSource.ComponentInNewTemplate => $"a copy of template '{Template?.Name}'",
            _ => $"a new {TypeNames.Of(Concrete ?? Contracts[0])}",
        };
        return $"{contracts}{id} from {source}";
    }
}
