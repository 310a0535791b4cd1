using Engine.Core;

namespace Engine.Injection;

/// <summary>One request for a dependency: what is wanted, and by whom (the receiver, its object, its member).</summary>
public readonly struct InjectContext
{
    internal InjectContext(DiContainer container, Type type, object? id, Type? receiverType, object? receiver, GameObject? receiverObject, string? member, bool optional)
    {
        Container = container;
        Type = type;
        Id = id;
        ReceiverType = receiverType;
        Receiver = receiver;
        ReceiverObject = receiverObject;
        Member = member;
        Optional = optional;
    }

    /// <summary>The container asked (the receiver's scope), not necessarily the one holding the binding.</summary>
    public DiContainer Container { get; }

    public Type Type { get; }

    public object? Id { get; }

    /// <summary>Type of the object being injected (or constructed), or null for a direct resolve.</summary>
    public Type? ReceiverType { get; }

    /// <summary>The object being injected; null for a direct resolve and for constructor arguments.</summary>
    public object? Receiver { get; }

    /// <summary>The receiver's game object: where per-receiver lookups start.</summary>
    public GameObject? ReceiverObject { get; }

    /// <summary>"field _fillChecker", "parameter gameConfig of Construct"; null for a direct resolve.</summary>
    public string? Member { get; }

    public bool Optional { get; }
}
