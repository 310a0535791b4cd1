namespace Corvane.Framework;

/// <summary>Marker of a typed framework event: a small value record, identified by its type.</summary>
public interface IEvent
{
}
