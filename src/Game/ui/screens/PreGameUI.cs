using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The screen that waits for the level to start: the level caption and a start button. Whichever start comes first
/// (the button, the first touch, a debug command) hides it; after that the button does nothing.
/// </summary>
public sealed class PreGameUI : Component
{
    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private StorageManager? _storageManager = null;

    public UIView? view;
    public UIText? levelText;
    public UIButton? startButton;

    private bool _levelStarted;

    public bool LevelStarted => _levelStarted;

    /// <summary>Whether the screen is up, waiting for the start.</summary>
    public bool IsUp => !_levelStarted && view is { IsHidden: false };

    protected override void OnEnable()
    {
        SetPreGameUI();
        startButton?.OnClick.AddListener(StartGame);
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelLoadSignal>(SetPreGameUI);
        _signalBus.Subscribe<LevelStartSignal>(Debug_StartGame);
    }

    protected override void OnDisable()
    {
        startButton?.OnClick.RemoveListener(StartGame);
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelLoadSignal>(SetPreGameUI);
        _signalBus.TryUnsubscribe<LevelStartSignal>(Debug_StartGame);
    }

    public void SetPreGameUI()
    {
        if (levelText is not null && _storageManager is not null)
            levelText.Text = "LEVEL " + _storageManager.CurrentLevel;
    }

    public void StartGame()
    {
        // The second tap of a double tap on the last screen's button is not a press on this one: the player would
        // never see this screen.
        if (_levelStarted || Runtime.Input.StrokeIsRepeat)
            return;

        // Delivery is synchronous: Debug_StartGame has already marked the start when Fire returns.
        _signalBus?.Fire(new LevelStartSignal());
        view?.Hide();
    }

    public void Debug_StartGame()
    {
        if (_levelStarted)
            return;
        view?.Hide();
        _levelStarted = true;
    }
}
