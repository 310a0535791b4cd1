/*
 * Writes each GameMessageSignal's text into the status view while the component is enabled;
 * OnDisable removes the same handler that OnEnable subscribed.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>The status line: each game message restarts its show animation. In video-test mode it switches itself off instead.</summary>
public sealed class CountdownUI : Component
{
    [Inject]
    private SignalBus? m_signalBus = null;

    [Inject]
    private GameConfig? m_gameConfig = null;

    public UIView? statusView;
    public UIText? statusText;

    protected override void OnEnable() => m_signalBus?.Subscribe<GameMessageSignal>(ShowCount);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<GameMessageSignal>(ShowCount);

    public void ShowCount(GameMessageSignal signal)
    {
        if (m_gameConfig is { gameSettings.videoTest: true })
        {
            // Returns before the text is touched, and nothing in this class switches the object
            // back on.
            statusView?.GameObject.SetActive(false);
            return;
        }

        if (statusText is not null)
            statusText.Text = signal.Message;
        // Hiding instantly first lets a message that arrives while another is showing start from a
        // hidden view.
        statusView?.Hide(instantAction: true);
        statusView?.Show();
    }
}
