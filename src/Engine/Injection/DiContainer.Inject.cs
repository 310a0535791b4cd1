using System.Reflection;
using Engine.Core;

namespace Engine.Injection;

public sealed partial class DiContainer
{
    /// <summary>Fills the marked fields, properties and injection methods of <paramref name="target"/> from this scope.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfDisposed();
        BeginOperation();
        try
        {
            InjectMembers(target, (target as Component)?.GameObject);
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>Injects every component of <paramref name="root"/> and below it, inactive objects included.</summary>
    public void InjectGameObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        ThrowIfDisposed();
        BeginOperation();
        try
        {
            InjectTree(root);
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>Creates a plain <typeparamref name="T"/> with its constructor arguments and members from this scope; the scope owns its lifecycle.</summary>
    public T Instantiate<T>()
        where T : class
    {
        ThrowIfDisposed();
        BeginOperation();
        try
        {
            var value = Create(typeof(T), out string? reason)
                ?? throw TakeProblemsWith($"Scope '{Name}': cannot create {TypeNames.Of(typeof(T))}: {reason}.");
            EnsureInjected(value, null);
            Own(value);
            return (T)value;
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>Adds a <typeparamref name="T"/> to <paramref name="obj"/>, injected before its first hook runs.</summary>
    public T InstantiateComponent<T>(GameObject obj)
        where T : Component, new()
    {
        ThrowIfDisposed();
        var component = new T();
        BeginOperation();
        try
        {
            InjectMembers(component, obj);
        }
        finally
        {
            EndOperation();
        }

        obj.AddComponent(component);
        return component;
    }

    /// <summary>Copies <paramref name="template"/> into this scope (under <paramref name="parent"/>, or as a root of its scene), injects it, then wakes it.</summary>
    public GameObject InstantiateTemplate(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfDisposed();
        BeginOperation();
        try
        {
            return CopyTemplate(template, parent);
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>
    /// Builds the scope: resolves lifecycle, non-lazy and hierarchy bindings, injects the queued objects and every
    /// component below <paramref name="roots"/>, and reports all problems together. The owned objects are
    /// initialised by <see cref="InitializeOwned"/> once the scope's objects have woken.
    /// </summary>
    internal void BuildScope(IReadOnlyList<GameObject> roots)
    {
        ThrowIfDisposed();
        if (IsBuilt)
            throw new InvalidOperationException($"Scope '{Name}' is already built.");
        BeginOperation();
        try
        {
            FlushPending();
            for (int i = 0; i < _ordered.Count; i++)
            {
                var b = _ordered[i];
                if (b.IsEager)
                    ResolveEager(b);
            }

            while (_queued.Count > 0)
            {
                var next = _queued[0];
                _queued.RemoveAt(0);
                EnsureInjected(next, (next as Component)?.GameObject);
                Own(next);
            }

            var snapshot = roots.ToArray();
            foreach (var root in snapshot)
            {
                if (!root.IsDestroyed)
                    InjectTree(root);
            }

            // A scope-wide lookup that failed and that no receiver reported yet (nobody needed it, or all optionally).
            foreach (var b in _ordered)
            {
                if (b.Failure is not null && !b.FailureReported)
                {
                    b.FailureReported = true;
                    AddProblem($"Scope '{Name}': {b.Failure}.");
                }
            }

            IsBuilt = true;
            _injectedWhileBuilding.Clear();
            _injectedWhileBuilding.TrimExcess();
        }
        finally
        {
            EndOperation();
        }
    }

    /// <summary>Builds a scope made by hand (tests, tools) over <paramref name="roots"/> and initialises its objects at once.</summary>
    public void Build(params GameObject[] roots)
    {
        BuildScope(roots);
        InitializeOwned();
    }

    internal GameObject CopyTemplate(GameObject template, Transform? parent)
    {
        var runtime = Runtime ?? throw new InvalidOperationException($"Scope '{Name}' has no runtime to create objects in.");
        var copy = Cloner.Clone(template, runtime);
        if (parent is not null)
            copy.Transform.SetParent(parent, worldPositionStays: false);
        else
            copy.MoveToScene(Scene ?? ContextObject?.Scene ?? runtime.Scenes.PersistentScene);
        InjectTree(copy);
        if (copy.Scene is { IsRunning: true } && copy.ActiveInHierarchy)
            runtime.Lifecycle.ActivateTree(copy);
        return copy;
    }

    private void ResolveEager(Binding b)
    {
        var contract = b.Contracts.Length > 0 ? b.Contracts[0] : b.Concrete!;
        var ctx = new InjectContext(this, contract, b.Id, null, null, null, null, optional: false);
        var status = Provide(b, ctx, out var value, out string? reason);
        if (status == ResolveStatus.Found)
        {
            Own(value!);
            return;
        }

        // A hierarchy lookup keeps its failure to name the first receiver that needed it.
        if (b.Source != BindingSource.ComponentInHierarchy)
            AddProblem($"Scope '{Name}': binding {b.Describe()}: {reason}.");
    }

    private void InjectTree(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // While the scope is built, copies made by its bindings may be reached twice; afterwards each call is for a new object.
            if (!c.IsDestroyed && (IsBuilt || _injectedWhileBuilding.Add(c)))
                InjectMembers(c, obj);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            InjectTree(children[i].GameObject);
    }

    private void EnsureInjected(object target, GameObject? obj)
    {
        if (_injected.Add(target))
            InjectMembers(target, obj);
    }

    private void InjectMembers(object target, GameObject? obj)
    {
        var type = target.GetType();
        var info = InjectionInfo.Of(type);
        if (info.IsEmpty)
            return;
        if (info.Problem is not null)
            AddProblem(target, obj, "type", info.Problem);

        var members = info.Members;
        for (int i = 0; i < members.Length; i++)
        {
            var p = members[i].Point;
            var ctx = new InjectContext(this, p.Type, p.Id, type, target, obj, p.Description, p.Optional);
            var status = Resolve(ctx, out var value, out string? reason);
            if (status == ResolveStatus.Found)
                members[i].Set(target, value);
            else if (!(p.Optional && status is ResolveStatus.NotBound or ResolveStatus.Empty))
                AddProblem(target, obj, p.Description, reason);
        }

        var methods = info.Methods;
        for (int m = 0; m < methods.Length; m++)
            CallInjectionMethod(methods[m], target, type, obj);
    }

    private void CallInjectionMethod(InjectMethod method, object target, Type type, GameObject? obj)
    {
        var args = method.RentArguments();
        try
        {
            var parameters = method.Parameters;
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                var ctx = new InjectContext(this, p.Type, p.Id, type, target, obj, p.Description, p.Optional);
                var status = Resolve(ctx, out var value, out string? reason);
                if (status == ResolveStatus.Found)
                {
                    args[i] = value;
                }
                else if (p.Optional && status is ResolveStatus.NotBound or ResolveStatus.Empty)
                {
                    args[i] = p.DefaultValue;
                }
                else
                {
                    // A method is called with all its arguments or not at all.
                    AddProblem(target, obj, p.Description, reason + $"; {method.Description} was not called");
                    return;
                }
            }

            method.Method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            NoteException(e.InnerException);
            AddProblem(target, obj, method.Description, $"it threw {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        finally
        {
            method.ReturnArguments(args);
        }
    }

    private void AddProblem(object target, GameObject? obj, string member, string? reason)
    {
        string receiver = obj is null ? TypeNames.Of(target.GetType()) : $"{TypeNames.Of(target.GetType())} on '{obj.HierarchyPath}'";
        AddProblem($"Scope '{Name}': {receiver}, {member}: {reason}.");
    }

    private void AddProblem(string message)
    {
        var root = RootScope;
        root._problems.Add(message);
        if (root._operationDepth == 0)
            root.ReportProblems();
    }

    /// <summary>A call that cannot return its object throws, together with the problems met on the way.</summary>
    private InjectionException TakeProblemsWith(string message)
    {
        var root = RootScope;
        var problems = new List<string>(root._problems) { message };
        var inner = root._firstProblemException;
        root._problems.Clear();
        root._firstProblemException = null;
        return new InjectionException(problems, inner);
    }

    private void NoteException(Exception e) => RootScope._firstProblemException ??= e;

    private void BeginOperation() => RootScope._operationDepth++;

    private void EndOperation()
    {
        var root = RootScope;
        if (--root._operationDepth == 0)
            root.ReportProblems();
    }

    /// <summary>Logs each problem (the scope goes on with the members left unset) or throws them all in one exception.</summary>
    private void ReportProblems()
    {
        if (_problems.Count == 0)
            return;
        var problems = _problems.ToArray();
        var inner = _firstProblemException;
        _problems.Clear();
        _firstProblemException = null;
        if (LogProblems)
        {
            foreach (var p in problems)
                Runtime!.Log.Error(p);
            return;
        }

        throw new InjectionException(problems, inner);
    }
}
