namespace Corvane.Framework;

/// <summary>
/// The framework's publish/subscribe channel. Typed events are value records identified by their type;
/// simple events are enumeration values identified by the enumeration type and the value.
/// Delivery is synchronous, in connection order, before the send returns.
/// </summary>
public interface IEventManager
{
    void Connect<T>(Action<T> handler) where T : struct, IEvent;

    void Disconnect<T>(Action<T> handler) where T : struct, IEvent;

    void Send<T>(T data) where T : struct, IEvent;

    void Connect<T>(T eventKey, Action handler) where T : struct, Enum;

    void Disconnect<T>(T eventKey, Action handler) where T : struct, Enum;

    void SendEnum<T>(T eventKey) where T : struct, Enum;
}
