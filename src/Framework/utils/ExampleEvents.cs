namespace Corvane.Framework.Utils.Events;

/// <summary>A typed event of the usage example.</summary>
public readonly struct TestEvent : IEvent
{
    public TestEvent(int data1, int data2)
    {
        Data1 = data1;
        Data2 = data2;
    }

    public int Data1 { get; }

    public int Data2 { get; }
}

/// <summary>Simple events of the usage example.</summary>
public enum SomeEvents
{
    GameStarted = 0,
    GameEnded = 1,
}
