using Engine.Core;

namespace Engine.Injection;

/// <summary>
/// Shapes one binding: where the object comes from (<c>From...</c>, default a new object of the bound type),
/// its lifetime (<see cref="AsSingle"/> or <see cref="AsTransient"/>), an id and the receivers it is for.
/// The binding takes effect the next time the container resolves or is built.
/// </summary>
public sealed class BindingBuilder<TContract>
{
    private readonly Binding _binding;

    internal BindingBuilder(Binding binding) => _binding = binding;

    /// <summary>The container creates <typeparamref name="TConcrete"/> for this contract.</summary>
    public BindingBuilder<TContract> To<TConcrete>()
        where TConcrete : TContract => To(typeof(TConcrete));

    public BindingBuilder<TContract> To(Type concrete)
    {
        _binding.Concrete = concrete;
        return this;
    }

    public BindingBuilder<TContract> FromNew() => SetSource(BindingSource.New);

    /// <summary>Hands out <paramref name="instance"/>; a plain object is injected once, when first handed out.</summary>
    public BindingBuilder<TContract> FromInstance(TContract instance)
    {
        if (instance is null)
            throw new ArgumentNullException(nameof(instance), $"Binding {_binding.Describe()}: the instance is null.");
        _binding.Instance = instance;
        return SetSource(BindingSource.Instance);
    }

    public BindingBuilder<TContract> FromMethod(Func<InjectContext, TContract> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _binding.Method = ctx => method(ctx);
        return SetSource(BindingSource.Method);
    }

    /// <summary>The one component of the bound type in the scope's hierarchy: the scene's objects, or the project object's.</summary>
    public BindingBuilder<TContract> FromComponentInHierarchy(bool includeInactive = true)
    {
        _binding.IncludeInactive = includeInactive;
        return SetSource(BindingSource.ComponentInHierarchy);
    }

    /// <summary>Each receiver gets the component on its own object.</summary>
    public BindingBuilder<TContract> FromComponentOnReceiver() => SetSource(BindingSource.ComponentOnReceiver);

    /// <summary>Each receiver gets the first component found on its own object or below it, depth first.</summary>
    public BindingBuilder<TContract> FromComponentInReceiverChildren(bool includeInactive = true)
    {
        _binding.IncludeInactive = includeInactive;
        return SetSource(BindingSource.ComponentInReceiverChildren);
    }

    /// <summary>Creates a copy of <paramref name="template"/> in the scope (its scene, or beside the project object) and takes its component.</summary>
    public BindingBuilder<TContract> FromComponentInNewTemplate(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _binding.Template = template;
        return SetSource(BindingSource.ComponentInNewTemplate);
    }

    /// <summary>One object for every receiver of this scope (and its child scopes).</summary>
    public BindingBuilder<TContract> AsSingle()
    {
        _binding.Single = true;
        _binding.Transient = false;
        return this;
    }

    /// <summary>A new object for every receiver.</summary>
    public BindingBuilder<TContract> AsTransient()
    {
        _binding.Transient = true;
        _binding.Single = false;
        return this;
    }

    /// <summary>Only receivers asking with the same id (<c>[Inject(Id = ...)]</c>) get this binding.</summary>
    public BindingBuilder<TContract> WithId(object id)
    {
        _binding.Id = id ?? throw new ArgumentNullException(nameof(id));
        return this;
    }

    /// <summary>Only receivers of type <typeparamref name="TReceiver"/> (or derived) get this binding; a direct resolve never does.</summary>
    public BindingBuilder<TContract> WhenInjectedInto<TReceiver>() => WhenInjectedInto(typeof(TReceiver));

    public BindingBuilder<TContract> WhenInjectedInto(params Type[] receivers)
    {
        if (receivers.Length == 0)
            throw new ArgumentException("At least one receiver type is needed.", nameof(receivers));
        _binding.OnlyInto = _binding.OnlyInto is null ? receivers : _binding.OnlyInto.Concat(receivers).ToArray();
        return this;
    }

    /// <summary>Resolved when the scope is built even if nobody asks for it.</summary>
    public BindingBuilder<TContract> NonLazy()
    {
        _binding.NonLazy = true;
        return this;
    }

    private BindingBuilder<TContract> SetSource(BindingSource source)
    {
        if (_binding.SourceSet && _binding.Source != source)
            throw new InvalidOperationException($"Binding {_binding.Describe()} already has a source.");
        _binding.Source = source;
        _binding.SourceSet = true;
        return this;
    }
}
