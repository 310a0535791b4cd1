/*
 * Turns a request for a type, and optionally an id, into an object by walking from the asked scope
 * up through its parents until one holds a binding that fits the receiver. Each scope first
 * validates and registers its pending bindings, so a lookup sees what installers added just
 * before. The scope owning the chosen binding supplies the object: a kept value, an instance, a
 * constructor call, a method, or a component search. Constructor arguments come back through the
 * same lookup, which makes creation recursive. Internal steps report a status and a reason instead
 * of throwing, and the public entry points wrap the work in BeginOperation and EndOperation.
 */
using System.Reflection;
using Engine.Core;

namespace Engine.Injection;

/// <summary>
/// Callers branch on these: Create accepts NotBound and Empty for an optional parameter and uses
/// its default, while Failed and Ambiguous remain errors even there. A new lookup outcome must be
/// placed on the right side of that line.
/// </summary>
internal enum ResolveStatus
{
    Found,

    /// <summary>No binding in reach.</summary>
    NotBound,

    /// <summary>A per-receiver lookup found nothing.</summary>
    Empty,

    /// <summary>A binding exists but could not supply its object.</summary>
    Failed,

    /// <summary>
    /// Several bindings of one scope fit equally well. The search stops there, so a parent's
    /// binding is not used as a tie-breaker.
    /// </summary>
    Ambiguous,
}

public sealed partial class DiContainer
{
    /// <summary>The object bound to <typeparamref name="T"/>; throws <see cref="InjectionException"/> when there is none.</summary>
    public T Resolve<T>(object? id = null) => (T)Resolve(typeof(T), id);

    /// <summary>
    /// Throws for every status but Found, with the reason built by the inner lookup.
    /// </summary>
    public object Resolve(Type type, object? id = null)
    {
        ThrowIfDisposed();
        BeginOperation();
        try
        {
            // A direct resolve has no receiver, so a binding that looks on the receiver's object
            // ends as Failed here.
            var ctx = new InjectContext(this, type, id, null, null, null, null, optional: false);
            if (Resolve(ctx, out var value, out string? reason) == ResolveStatus.Found)
                return value!;
            // The exception is built before the finally block runs EndOperation, while the
            // problems gathered by this operation are still at hand.
            throw TakeProblemsWith($"Scope '{Name}': cannot resolve {Requested(type, id)}: {reason}.");
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>
    /// Gives false for every status but Found, so a failed or ambiguous binding looks the same as a
    /// missing one and its reason is dropped. A disposed scope still throws.
    /// </summary>
    public bool TryResolve<T>(out T value, object? id = null)
    {
        ThrowIfDisposed();
        BeginOperation();
        try
        {
            var ctx = new InjectContext(this, typeof(T), id, null, null, null, null, optional: true);
            if (Resolve(ctx, out var found, out _) == ResolveStatus.Found)
            {
                value = (T)found!;
                return true;
            }

            value = default!;
            return false;
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>
    /// The nearest scope with a binding that accepts the receiver decides, even if supplying the
    /// object then fails. A scope whose bindings under this key are all meant for other receivers
    /// is passed over, and its parent is asked. Opens no operation itself; the public methods do
    /// that around it.
    /// </summary>
    internal ResolveStatus Resolve(in InjectContext ctx, out object? value, out string? reason)
    {
        var key = new BindingKey(ctx.Type, ctx.Id);
        for (var scope = this; scope is not null; scope = scope.Parent)
        {
            // Must come before the lookup: bindings wait in the pending list so the builder can
            // finish configuring them, and are not in the dictionary until flushed.
            scope.FlushPending();
            if (!scope._bindings.TryGetValue(key, out var list))
                continue;

            // A binding meant for this receiver type beats a general one of the same scope.
            Binding? general = null;
            Binding? targeted = null;
            int generalCount = 0;
            int targetedCount = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.Accepts(ctx.ReceiverType))
                    continue;
                if (b.OnlyInto is null)
                {
                    general ??= b;
                    generalCount++;
                }
                else
                {
                    targeted ??= b;
                    targetedCount++;
                }
            }

            // One targeted and two general matches give the targeted one; none targeted and one
            // general gives the general one. Two targeted, or none targeted and two general, give
            // null and end as ambiguous below. No match at all also gives null, but lets the loop
            // go on to the parent.
            var chosen = targetedCount == 1 ? targeted : targetedCount == 0 && generalCount == 1 ? general : null;
            // Called on the scope that owns the binding, not the one asked. Kept singles therefore
            // live in the owning scope, and constructor arguments are resolved from there, so an
            // object bound in a parent does not get constructor arguments from a child scope's
            // bindings.
            if (chosen is not null)
                return scope.Provide(chosen, ctx, out value, out reason);
            if (targetedCount + generalCount > 1)
            {
                value = null;
                // A lambda cannot capture an "in" parameter, so the receiver type is copied to a
                // local first.
                var receiverType = ctx.ReceiverType;
                reason = $"{targetedCount + generalCount} bindings in scope '{scope.Name}' match {Requested(ctx.Type, ctx.Id)}: "
                    + string.Join("; ", list.Where(b => b.Accepts(receiverType)).Select(b => b.Describe()));
                return ResolveStatus.Ambiguous;
            }
        }

        value = null;
        reason = $"nothing is bound to {Requested(ctx.Type, ctx.Id)}";
        // HasBinding ignores the receiver, so a hit here means bindings exist but none accepted
        // this one; the message then says so instead of suggesting the binding was forgotten.
        if (ctx.ReceiverType is not null && HasBinding(ctx.Type, ctx.Id))
            reason += $" for {TypeNames.Of(ctx.ReceiverType)} (its bindings are meant for other receivers)";
        return ResolveStatus.NotBound;
    }

    /// <summary>
    /// Runs lazily from lookups, once the builder calls have had their chance to fill in the
    /// binding. An invalid binding is recorded as a problem and left unregistered, so later
    /// requests for it go to the parent or end as NotBound.
    /// </summary>
    internal void FlushPending()
    {
        if (_pending.Count == 0)
            return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var binding = _pending[i];
            string? problem = Validate(binding);
            if (problem is null)
                Register(binding);
            else
                AddProblem($"Scope '{Name}': binding {binding.Describe()}: {problem}.");
        }

        _pending.Clear();
    }

    private static string Requested(Type type, object? id) => id is null ? TypeNames.Of(type) : $"{TypeNames.Of(type)} with id {id}";

    /// <summary>
    /// Returns the first problem found, or null when the binding can be registered. It also settles
    /// InjectInstance for instance bindings, so it is more than a check and has to run before the
    /// binding is used. Built-in bindings are registered without passing through here.
    /// </summary>
    private static string? Validate(Binding b)
    {
        if (b.Concrete is not null)
        {
            foreach (var c in b.Contracts)
            {
                if (!c.IsAssignableFrom(b.Concrete))
                    return $"{TypeNames.Of(b.Concrete)} is not a {TypeNames.Of(c)}";
            }
        }

        switch (b.Source)
        {
            case BindingSource.New:
                // With a single contract and no concrete type, the contract itself is what gets
                // constructed. With two or more there is no telling which to construct.
                if (b.Concrete is null && b.Contracts.Length != 1)
                    return "several contracts need a concrete type (To<T>())";
                var type = b.Concrete ?? b.Contracts[0];
                if (type.IsAbstract || type.IsInterface)
                    return $"{TypeNames.Of(type)} cannot be created; give a concrete type, an instance or a lookup";
                // The container creates through a constructor, which is not how engine objects
                // come into being, so they need another source.
                if (typeof(EngineObject).IsAssignableFrom(type))
                    return $"{TypeNames.Of(type)} is a component or asset; bind it from a lookup, a template or an instance";
                break;
            case BindingSource.Instance:
                foreach (var c in b.Contracts)
                {
                    if (!c.IsInstanceOfType(b.Instance))
                        return $"the instance ({TypeNames.Of(b.Instance!.GetType())}) is not a {TypeNames.Of(c)}";
                }

                // Turns injection off for engine objects, strings, delegates and value types,
                // which are then handed out as they are: a bound 5 or "abc" has no members to
                // fill. It can only switch the flag off, not on.
                if (b.InjectInstance)
                    b.InjectInstance = IsPlain(b.Instance!);
                break;
            case BindingSource.ComponentOnReceiver:
            case BindingSource.ComponentInReceiverChildren:
                // The answer differs with each receiver; keeping one would hand the first
                // receiver's component to all the others.
                if (b.Single)
                    return "a lookup per receiver cannot be single";
                break;
        }

        if (b.Source is BindingSource.ComponentInHierarchy or BindingSource.ComponentOnReceiver
            or BindingSource.ComponentInReceiverChildren or BindingSource.ComponentInNewTemplate)
        {
            foreach (var c in b.Contracts)
            {
                // Interfaces pass because a component may implement them; a class such as string
                // can never match a component.
                if (!c.IsInterface && !typeof(Component).IsAssignableFrom(c))
                    return $"{TypeNames.Of(c)} is neither a component nor an interface, so no component lookup can supply it";
            }
        }

        return null;
    }

    private static bool IsPlain(object instance) => instance is not (EngineObject or string or Delegate) && !instance.GetType().IsValueType;

    /// <summary>
    /// Files the same Binding object under each contract, so a value kept on it answers all of
    /// them. A binding with three contracts gets three dictionary entries but one entry in the
    /// ordered list. Two bindings under one key are accepted here; Resolve decides whether they
    /// clash.
    /// </summary>
    private void Register(Binding binding)
    {
        foreach (var contract in binding.Contracts)
        {
            var key = new BindingKey(contract, binding.Id);
            if (!_bindings.TryGetValue(key, out var list))
                _bindings[key] = list = new List<Binding>(1);
            list.Add(binding);
        }

        _ordered.Add(binding);
    }

    /// <summary>Supplies the object of <paramref name="b"/>, one of this scope's bindings.</summary>
    private ResolveStatus Provide(Binding b, in InjectContext ctx, out object? value, out string? reason)
    {
        reason = null;
        value = null;
        // A kept value wins over the source, so the method, constructor or search does not run
        // again and the current receiver no longer matters.
        if (b.HasSingleValue)
        {
            value = b.SingleValue;
            return ResolveStatus.Found;
        }

        switch (b.Source)
        {
            case BindingSource.Instance:
                value = b.Instance;
                // This branch keeps no single value, so EnsureInjected is called at each request
                // for such an instance.
                if (b.InjectInstance)
                    EnsureInjected(value!, null);
                return ResolveStatus.Found;

            case BindingSource.New:
                return ProvideNew(b, ctx, out value, out reason);

            case BindingSource.Method:
                try
                {
                    // The method receives the whole request, receiver included. For a single
                    // binding only the request that first succeeds is seen, since later ones get
                    // the kept value.
                    value = b.Method!(ctx);
                }
                catch (Exception e)
                {
                    reason = $"the method of binding {b.Describe()} threw {e.GetType().Name}: {e.Message}";
                    NoteException(e);
                    return ResolveStatus.Failed;
                }

                // Null counts as a failure, not as an empty lookup, so an optional constructor
                // parameter does not fall back to its default.
                if (value is null)
                {
                    reason = $"the method of binding {b.Describe()} returned nothing";
                    return ResolveStatus.Failed;
                }

                // The object is passed on as the method made it: unlike in ProvideNew, it is
                // neither injected nor owned here.
                KeepIfSingle(b, value);
                return ResolveStatus.Found;

            case BindingSource.ComponentInHierarchy:
                return ProvideFromHierarchy(b, ctx, out value, out reason);

            case BindingSource.ComponentOnReceiver:
            case BindingSource.ComponentInReceiverChildren:
                return ProvideFromReceiver(b, ctx, out value, out reason);

            case BindingSource.ComponentInNewTemplate:
                return ProvideFromTemplate(b, ctx, out value, out reason);
        }

        reason = $"binding {b.Describe()} has no source";
        return ResolveStatus.Failed;
    }

    private void KeepIfSingle(Binding b, object value)
    {
        if (!b.Single)
            return;
        b.SingleValue = value;
        b.HasSingleValue = true;
    }

    private ResolveStatus ProvideNew(Binding b, in InjectContext ctx, out object? value, out string? reason)
    {
        var type = b.Concrete ?? b.Contracts[0];
        // Two single bindings in this scope with the same concrete type share one object, for
        // example two interfaces bound separately to one class. The second request finds the first
        // one's object and copies it to its own binding.
        if (b.Single && _singlesByConcrete.TryGetValue(type, out value))
        {
            KeepIfSingle(b, value);
            reason = null;
            return ResolveStatus.Found;
        }

        // A failed creation leaves nothing kept, so the next request tries again.
        value = Create(type, out reason);
        if (value is null)
            return ResolveStatus.Failed;
        if (b.Single)
        {
            KeepIfSingle(b, value);
            _singlesByConcrete[type] = value;
        }

        // Members after the single is kept, so two singles referring to each other through fields both resolve.
        EnsureInjected(value, null);
        // Reached only for an object just created; a reused single returned earlier, so it is not
        // handed to Own twice from here.
        Own(value);
        return ResolveStatus.Found;
    }

    /// <summary>Calls the constructor of <paramref name="type"/> with resolved arguments; members are injected by the caller.</summary>
    private object? Create(Type type, out string? reason)
    {
        reason = null;
        // Add returns false when this type is already under construction in this scope: A needs B,
        // B needs A, and the inner request for A stops here instead of recursing without end. The
        // check stands outside the try block so that this early return does not remove the outer
        // call's entry.
        if (!_constructing.Add(type))
        {
            reason = $"{TypeNames.Of(type)} depends on itself through its constructor";
            return null;
        }

        try
        {
            var ctor = InjectionInfo.Of(type).GetConstructor(out string? problem);
            // No constructor and no problem happens for a value type without a public constructor;
            // Activator then yields its default value. Any other missing constructor comes with a
            // problem text.
            if (ctor is null)
            {
                if (problem is not null)
                {
                    reason = problem;
                    return null;
                }

                return Activator.CreateInstance(type);
            }

            // The array may be shared by all calls of this constructor, since InjectionInfo is
            // cached per type across containers. It must go back in the finally block on every
            // path, and must not be kept after the call.
            var args = ctor.RentArguments();
            try
            {
                var parameters = ctor.Parameters;
                for (int i = 0; i < parameters.Length; i++)
                {
                    var p = parameters[i];
                    // The object does not exist yet, so receiver and receiver object are null, but
                    // its type is passed so that bindings targeted at it apply.
                    var ctx = new InjectContext(this, p.Type, p.Id, type, null, null, p.Description, p.Optional);
                    var status = Resolve(ctx, out var arg, out string? why);
                    // An optional parameter falls back only when nothing is bound or a lookup is
                    // empty: with nothing bound, "int n = 3" receives 3. A binding that exists but
                    // fails, or an ambiguous one, still aborts the construction.
                    if (status == ResolveStatus.Found)
                        args[i] = arg;
                    else if (p.Optional && status is ResolveStatus.NotBound or ResolveStatus.Empty)
                        args[i] = p.DefaultValue;
                    else
                    {
                        // Reasons nest as the recursion unwinds, so the text reads as a path: "A,
                        // parameter b of the constructor: B, parameter c of the constructor:
                        // nothing is bound to C".
                        reason = $"{TypeNames.Of(type)}, {p.Description}: {why}";
                        return null;
                    }
                }

                return ((ConstructorInfo)ctor.Method).Invoke(args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what a constructor throws; the inner exception is the one worth
                // naming and noting.
                reason = $"the constructor of {TypeNames.Of(type)} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}";
                NoteException(e.InnerException);
                return null;
            }
            finally
            {
                ctor.ReturnArguments(args);
            }
        }
        finally
        {
            _constructing.Remove(type);
        }
    }

    /// <summary>
    /// Keeps the component it finds whether or not the binding is marked single, so the search runs
    /// until it first succeeds. A failure is only described on the binding, and the next request
    /// searches again.
    /// </summary>
    private ResolveStatus ProvideFromHierarchy(Binding b, in InjectContext ctx, out object? value, out string? reason)
    {
        var type = b.LookupType(ctx.Type);
        value = FindInScopeHierarchy(type, b.IncludeInactive, out int count, out var where);
        // Only the first component found is tested. One that lacks another of the binding's
        // contracts makes the request fail; the search does not move on to the next candidate.
        if (value is not null && !AnswersAll(b, value, out reason))
        {
            value = null;
            b.Failure = $"binding {b.Describe()}: {reason}";
        }
        else if (value is null)
        {
            b.Failure = where is null
                ? $"{TypeNames.Of(type)} is bound from the hierarchy, but scope '{Name}' has no scene or object to search"
                : $"{TypeNames.Of(type)} is bound from the hierarchy, but no {TypeNames.Of(type)} is in {where}{InactiveNote(b.IncludeInactive)}";
        }

        if (value is null)
        {
            reason = b.Failure;
            // Marked only when an existing object required the value. Direct resolves and
            // constructor arguments have no receiver, and optional requests do not count, so those
            // leave the mark alone.
            if (ctx.Receiver is not null && !ctx.Optional)
                b.FailureReported = true;
            return ResolveStatus.Failed;
        }

        if (count > 1 && value is Component first)
            Runtime?.Log.Warning($"Scope '{Name}': {count} {TypeNames.Of(type)} components are in {where}; binding the one on '{first.GameObject.HierarchyPath}'.");
        // Clears the text of an earlier failed search, which no longer holds once a component has
        // turned up.
        b.Failure = null;
        b.SingleValue = value;
        b.HasSingleValue = true;
        reason = null;
        return ResolveStatus.Found;
    }

    /// <summary>
    /// Keeps nothing on the binding, because the result belongs to one receiver. Having no object
    /// to search is Failed, while a search that finds nothing is Empty, which an optional request
    /// may accept.
    /// </summary>
    private static ResolveStatus ProvideFromReceiver(Binding b, in InjectContext ctx, out object? value, out string? reason)
    {
        value = null;
        var obj = ctx.ReceiverObject;
        var type = b.LookupType(ctx.Type);
        if (obj is null)
        {
            reason = ctx.ReceiverType is null
                ? $"{TypeNames.Of(type)} is looked up on each receiver's object, so it cannot be resolved without a receiver"
                : $"{TypeNames.Of(type)} is looked up on each receiver's object, but {TypeNames.Of(ctx.ReceiverType)} is not a component";
            return ResolveStatus.Failed;
        }

        if (b.Source == BindingSource.ComponentOnReceiver)
        {
            value = obj.GetComponent(type);
            reason = value is null ? $"no {TypeNames.Of(type)} on '{obj.HierarchyPath}'" : null;
        }
        else
        {
            // FindBelow does not test the activity of the object it starts from, so it is tested
            // here: with active objects only, a receiver that is inactive in the hierarchy finds
            // nothing, not even on itself.
            value = b.IncludeInactive || obj.ActiveInHierarchy ? FindBelow(obj, type, b.IncludeInactive) : null;
            reason = value is null ? $"no {TypeNames.Of(type)} on '{obj.HierarchyPath}' or below it{InactiveNote(b.IncludeInactive)}" : null;
        }

        return value is null ? ResolveStatus.Empty : ResolveStatus.Found;
    }

    private ResolveStatus ProvideFromTemplate(Binding b, in InjectContext ctx, out object? value, out string? reason)
    {
        value = null;
        var type = b.LookupType(ctx.Type);
        if (Runtime is null)
        {
            reason = $"binding {b.Describe()} needs a runtime to create objects";
            return ResolveStatus.Failed;
        }

        var copy = CopyTemplate(b.Template!, null);
        // Inactive objects are included so that a component in a switched-off part of the copy is
        // found too.
        value = FindBelow(copy, type, includeInactive: true);
        reason = null;
        if (value is null || !AnswersAll(b, value, out reason))
        {
            reason ??= $"template '{b.Template!.Name}' has no {TypeNames.Of(type)}";
            value = null;
            return ResolveStatus.Failed;
        }

        // Unless the binding is transient, the first copy serves all later requests; a transient
        // one makes a new copy each time. The test is on Transient, not on Single as for
        // constructed objects.
        if (!b.Transient)
        {
            b.SingleValue = value;
            b.HasSingleValue = true;
        }

        return ResolveStatus.Found;
    }

    /// <summary>
    /// A search looks for one type, but the binding may stand for several contracts, and a kept
    /// value must fit each of them. The reason is null exactly when the result is true.
    /// </summary>
    private static bool AnswersAll(Binding b, object value, out string? reason)
    {
        foreach (var c in b.Contracts)
        {
            if (!c.IsInstanceOfType(value))
            {
                reason = $"the {TypeNames.Of(value.GetType())} found is not a {TypeNames.Of(c)}";
                return false;
            }
        }

        reason = null;
        return true;
    }

    private static string InactiveNote(bool includeInactive) => includeInactive ? " (inactive objects included)" : " (active objects only)";

    /// <summary>
    /// The scene takes precedence over the context object. The count covers all matches, so the
    /// caller can warn about duplicates, and the text saying where is null only when there was
    /// neither a scene nor an object to search.
    /// </summary>
    private Component? FindInScopeHierarchy(Type type, bool includeInactive, out int count, out string? where)
    {
        count = 0;
        Component? first = null;
        if (Scene is not null)
        {
            where = $"scene '{Scene.Name}'";
            var roots = Scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
                CountBelow(roots[i], type, includeInactive, ref first, ref count);
        }
        else if (ContextObject is not null)
        {
            where = $"the hierarchy of '{ContextObject.Name}'";
            CountBelow(ContextObject, type, includeInactive, ref first, ref count);
        }
        else
        {
            where = null;
        }

        return first;
    }

    private static void CountBelow(GameObject obj, Type type, bool includeInactive, ref Component? first, ref int count)
    {
        // An inactive object cuts off everything below it, so testing each object's own flag on
        // the way down is enough.
        if (!includeInactive && !obj.ActiveSelf)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed && type.IsInstanceOfType(components[i]))
            {
                // Keeps the first match but goes on counting. An object's own components come
                // before its children's: one on the root and two on a child give 3, with the
                // root's chosen.
                first ??= components[i];
                count++;
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            CountBelow(children[i].GameObject, type, includeInactive, ref first, ref count);
    }

    /// <summary>The first component of <paramref name="type"/> on <paramref name="obj"/> or below it, depth first, with no allocation.</summary>
    private static Component? FindBelow(GameObject obj, Type type, bool includeInactive)
    {
        var own = obj.GetComponent(type);
        if (own is not null)
            return own;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // Only children are tested; the caller answers for the starting object. Skipping a
            // child skips its whole subtree.
            if (!includeInactive && !child.ActiveSelf)
                continue;
            var found = FindBelow(child, type, includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }
}
