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

    private GameMessageSignal? _held;
    private PreGameUI? _preGame;

    protected override void OnEnable()
    {
        _signalBus?.Subscribe<GameMessageSignal>(GameMessage);
        _signalBus?.Subscribe<LevelStartSignal>(ShowHeld);
    }

    protected override void OnDisable()
    {
        _signalBus?.TryUnsubscribe<GameMessageSignal>(GameMessage);
        _signalBus?.TryUnsubscribe<LevelStartSignal>(ShowHeld);
    }

    public void GameMessage(GameMessageSignal signal)
    {
        if (_gameConfig is { visualSettings.showMessage: false })
            return;
        // On the pre-game screen a message of any level type would lie over the caption and the start button: the
        // latest one waits for the start instead.
        _preGame ??= Runtime.Scenes.FindObjectOfType<PreGameUI>(includeInactive: true);
        if (_preGame.IsAlive() && _preGame!.IsUp)
        {
            _held = signal;
            return;
        }

        Show(signal);
    }

    private void ShowHeld()
    {
        if (_held is not { } held)
            return;
        _held = null;
        Show(held);
    }

    private void Show(GameMessageSignal signal)
    {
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
