using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>Shows a game message ("Well Played!") for two seconds. A timer is never cancelled: a second message is hidden by the first one's timer.</summary>
public sealed class GameMessageUI : Component
{
    public const float ShowSeconds = 2f;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    public UIView? view;
    public UIText? message;

    protected override void OnEnable() => _signalBus?.Subscribe<GameMessageSignal>(GameMessage);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe<GameMessageSignal>(GameMessage);

    public void GameMessage(GameMessageSignal signal)
    {
        if (_gameConfig is { visualSettings.showMessage: false })
            return;
        if (message is not null)
        {
            message.Text = signal.Message;
            message.Color = signal.TextColor.ToColor();
        }

        if (view is not null)
        {
            view.autoHideAfterShow = false;
            view.Show();
        }

        message?.GetComponent<TextEffect>()?.Play(0f);
        Invoke(nameof(Hide), ShowSeconds);
    }

    public void Hide()
    {
        if (view is null)
            return;
        view.Hide();
        view.autoHideAfterShow = true;
    }
}
