namespace Corvane.Framework;

/// <summary>
/// Process-wide registry of the framework services, keyed by the type they were registered under.
/// Main thread only. Services are never unregistered.
/// </summary>
public sealed class ServiceLocator
{
    private static readonly Dictionary<Type, object> registeredServices = new();
    private static readonly List<object> indestructibleInstances = new();

    private ServiceLocator()
    {
    }

    public static ServiceLocator Instance { get; } = new();

    /// <summary>Registers under <typeparamref name="T"/> as written by the caller; a second registration is ignored with a warning.</summary>
    public void RegisterService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (registeredServices.ContainsKey(typeof(T)))
        {
            FrameworkLog.Warning("Service of type " + typeof(T).FullName + " already registered!");
            return;
        }

        registeredServices[typeof(T)] = service;
    }

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (!registeredServices.TryGetValue(typeof(T), out var found))
        {
            FrameworkLog.Warning("Service of type " + typeof(T).FullName + " not found!");
            service = null;
            return false;
        }

        service = (T)found;
        return true;
    }

    public void AddToIndestructible(object obj)
    {
        if (!indestructibleInstances.Contains(obj))
            indestructibleInstances.Add(obj);
    }

    public void RemoveFromNonDestroyable(object obj) => indestructibleInstances.Remove(obj);

    internal static IReadOnlyList<object> IndestructibleInstances => indestructibleInstances;

    internal static void ResetForTests()
    {
        registeredServices.Clear();
        indestructibleInstances.Clear();
    }
}
