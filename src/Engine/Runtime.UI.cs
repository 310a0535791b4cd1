using Engine.UI;

namespace Engine;

public sealed partial class Runtime
{
    /// <summary>The UI's pointer routing (created on first use; runs in the Input phase).</summary>
    public UIEventSystem UIEvents => UIEventSystem.Of(this);

    /// <summary>Game-event and other typed messages between UI and game code.</summary>
    public MessageHub Messages => MessageHub.Of(this);
}
