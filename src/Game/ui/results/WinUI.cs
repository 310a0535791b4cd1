/*
 * Runs the win sequence as a chain in which each step starts the next. LevelCompleteSignal
 * schedules ShowView, which resets the score panel and stars while the victory panel is scaled to
 * zero, then grows that panel. When the growth completes, the stars play and the score panel
 * receives ActivateWinButton as its callback, so the button appears only after the count-up. A
 * click hides the view and fires LevelLoadNextSignal.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The win screen: opens <c>showWinUIAfter</c> seconds after the level is complete, pops the headline and the victory
/// panel, fills the stars the level earned (<see cref="ILevelReport"/>), hands over to the final score panel, and
/// offers the continue button once the score has counted up. The world's labels fade out under it.
/// </summary>
public sealed class WinUI : Component
{
    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    [Inject]
    private StorageManager? _storageManager = null;

    public float victoryPnlOpenDuration = 0.5f;
    public UIView? view;
    public UIText? levelCompleteText;
    public UIText? levelText;
    public UIButton? winButton;
    public Transform? victoryPnl;

    /// <summary>Played when the screen opens.</summary>
    public SoundEffect? winSound;

    private IFinalScoreUI? _finalScoreUI;
    private WinStars? _stars;

    protected override void Awake()
    {
        view ??= GetComponent<UIView>();
        winButton ??= GetComponentInChildren<UIButton>(includeInactive: true);
    }

    protected override void Start()
    {
        // Searched with inactive objects included, so a score panel or star row that starts
        // switched off is still found; either may be null, and the sequence then skips it.
        _finalScoreUI = GetComponentInChildren<IFinalScoreUI>(includeInactive: true);
        _stars = GetComponentInChildren<WinStars>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _signalBus?.Subscribe<LevelCompleteSignal>(OnLevelComplete);
        winButton?.OnClick.AddListener(WinButtonClick);
    }

    protected override void OnDisable()
    {
        _signalBus?.TryUnsubscribe<LevelCompleteSignal>(OnLevelComplete);
        winButton?.OnClick.RemoveListener(WinButtonClick);
    }

    public void OnLevelComplete() => ShowWinView();

    /// <summary>
    /// Without a config the delay falls back to 0 seconds.
    /// </summary>
    public void ShowWinView() => Invoke(nameof(ShowView), _gameConfig?.visualSettings.showWinUIAfter ?? 0f);

    public void ShowView()
    {
        winButton?.GameObject.SetActive(false);
        if (levelText is not null)
            levelText.Text = "LEVEL " + (_storageManager?.CurrentLevel ?? 1) + " COMPLETE";
        if (winButton is not null)
            winButton.Transform.LocalScale = System.Numerics.Vector3.Zero;
        if (victoryPnl is not null)
            victoryPnl.LocalScale = System.Numerics.Vector3.Zero;
        // Both Prepare calls must come before OnVictoryPanelOpen: they store the final score and
        // earned stars that Show and Play later read, and clear what the previous win left on
        // screen.
        _finalScoreUI?.Prepare(_storageManager?.CurrentEntity ?? 0, _storageManager?.CurrentScore ?? 0);
        _stars?.Prepare(LevelReports.RateWin(Runtime));
        WorldLabels.FadeOut(Runtime);
        // An empty headline text fails the length pattern, so levelCompleteText keeps the text it
        // already has.
        if (levelCompleteText is not null && Runtime.FindObjectOfType<WinHeadline>() is { text.Length: > 0 } headline)
            levelCompleteText.Text = headline.text;
        view?.Show();
        levelCompleteText?.GetComponent<TextEffect>()?.Play(0f);
        if (winSound is not null)
            AudioOutput.Of(Runtime).Play(winSound);

        // With no panel there is no tween to report completion, so the next step is called
        // directly; otherwise the continue button would stay inactive.
        if (victoryPnl is null)
        {
            OnVictoryPanelOpen();
            return;
        }

        victoryPnl.DoScale(1f, victoryPnlOpenDuration).SetEase(EaseType.InCirc).OnComplete(OnVictoryPanelOpen);
    }

    public void WinButtonClick()
    {
        view?.Hide(instantAction: true);
        _signalBus?.Fire(new LevelLoadNextSignal());
    }

    private void OnVictoryPanelOpen()
    {
        _stars?.Play();
        if (_finalScoreUI is null)
            ActivateWinButton();
        else
            _finalScoreUI.Show(ActivateWinButton);
    }

    private void ActivateWinButton() => winButton?.GameObject.SetActive(true);
}
