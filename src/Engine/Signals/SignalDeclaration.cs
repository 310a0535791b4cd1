namespace Engine.Signals;

/// <summary>Returned by a declaration to choose what a firing without subscriber does.</summary>
public readonly struct SignalDeclaration
{
    private readonly SignalChannel _channel;

    internal SignalDeclaration(SignalChannel channel) => _channel = channel;

    public Type SignalType => _channel.SignalType;

    public MissingSubscriberRule Rule => _channel.Rule;

    /// <summary>Having no subscriber is normal: firing then does nothing and reports nothing.</summary>
    public SignalDeclaration OptionalSubscriber()
    {
        _channel.Rule = MissingSubscriberRule.Silent;
        return this;
    }

    /// <summary>A firing without subscriber throws.</summary>
    public SignalDeclaration RequireSubscriber()
    {
        _channel.Rule = MissingSubscriberRule.Throw;
        return this;
    }
}
