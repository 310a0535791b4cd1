using Engine.Audio;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The lose screen: opens <c>showLoseUIAfter</c> seconds after a failed level and offers a retry once its panel has
/// popped. It says how the level went (<see cref="ILevelReport"/>): "SO CLOSE!" only when most of the goal was done,
/// what lost it, and the coins picked up on the way, which the player keeps. It takes the HUD's place, and the
/// world's labels fade out under it.
/// </summary>
public sealed class LoseUI : Component
{
    private const float PanelOpenDuration = 0.25f;

    public const string CloseHint = "SO CLOSE!";
    public const string TryAgainHint = "TRY AGAIN";

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    [Inject]
    private StorageManager? _storageManager = null;

    private int _coinsPicked;
    private float _progress;
    private Action<CurrencyAddPopupSignal>? _onCoin;
    private Action<ProgressUpdateSignal>? _onProgress;
    private Action? _onLoad;

    /// <summary>The share of the goal done, as the screen last judged it.</summary>
    public float GoalDone { get; private set; }

    public Transform? losePnl;
    public UIView? view;
    public UIText? levelCompleteText;
    public UIButton? loadNextButton;

    /// <summary>"SO CLOSE!" or "TRY AGAIN".</summary>
    public UIText? hintText;

    /// <summary>What lost the level ("OUT OF THROWS"), or how much of it was done.</summary>
    public UIText? detailText;

    /// <summary>Fills to the share of the goal done once the panel has popped.</summary>
    public ProgressBar? goalBar;

    /// <summary>Shown with <see cref="keptText"/> when the level paid coins before it was lost.</summary>
    public GameObject? keptRow;
    public UIText? keptText;

    /// <summary>The HUD, slid away when the screen opens so the coin counter has its corner to itself.</summary>
    public UIView? hud;

    /// <summary>The share of the goal from which a loss counts as close.</summary>
    public float closeShare = 0.6f;

    /// <summary>Played when the screen opens.</summary>
    public SoundEffect? loseSound;

    protected override void Awake()
    {
        view ??= GetComponent<UIView>();
        loadNextButton ??= GetComponentInChildren<UIButton>(includeInactive: true);
        _onCoin = s => _coinsPicked += Math.Max(0, s.CurrencyValue);
        _onProgress = s => _progress = s.Progress;
        _onLoad = () => (_coinsPicked, _progress) = (0, 0f);
    }

    protected override void OnEnable()
    {
        _signalBus?.Subscribe<LevelFailSignal>(ShowViewAfter);
        _signalBus?.Subscribe(_onCoin!);
        _signalBus?.Subscribe(_onProgress!);
        _signalBus?.Subscribe<LevelLoadSignal>(_onLoad!);
        loadNextButton?.OnClick.AddListener(LoseButtonClick);
    }

    protected override void OnDisable()
    {
        _signalBus?.TryUnsubscribe<LevelFailSignal>(ShowViewAfter);
        _signalBus?.TryUnsubscribe(_onCoin!);
        _signalBus?.TryUnsubscribe(_onProgress!);
        _signalBus?.TryUnsubscribe<LevelLoadSignal>(_onLoad!);
        loadNextButton?.OnClick.RemoveListener(LoseButtonClick);
    }

    public void ShowViewAfter() => Invoke(nameof(ShowView), _gameConfig?.visualSettings.showLoseUIAfter ?? 2f);

    public void ShowView()
    {
        if (levelCompleteText is not null)
            levelCompleteText.Text = "LEVEL " + (_storageManager?.CurrentLevel ?? 1) + " FAIL";
        TellHowItWent();
        hud?.Hide();
        WorldLabels.FadeOut(Runtime);
        if (losePnl is not null)
            losePnl.LocalScale = System.Numerics.Vector3.Zero;
        loadNextButton?.GameObject.SetActive(false);
        levelCompleteText?.GetComponent<TextEffect>()?.Play(0f);
        if (losePnl is not null)
            losePnl.DoScale(1f, PanelOpenDuration).SetEase(EaseType.InCirc).OnComplete(ActivateButton);
        else
            ActivateButton();
        view?.Show();
        if (loseSound is not null)
            AudioOutput.Of(Runtime).Play(loseSound);
    }

    private void TellHowItWent()
    {
        GoalDone = LevelReports.GoalDone(Runtime, _storageManager?.CurrentEntity ?? 0, _storageManager?.TotalEntities ?? 0, _progress);
        bool close = GoalDone >= closeShare;
        goalBar?.SetValue(0f, instant: true);
        if (hintText is not null)
            hintText.Text = close ? CloseHint : TryAgainHint;
        if (detailText is not null)
        {
            int total = _storageManager?.TotalEntities ?? 0;
            detailText.Text = LevelReports.FailLine(Runtime)
                ?? (total > 0 ? (_storageManager?.CurrentEntity ?? 0) + " OF " + total + " DONE" : string.Empty);
        }

        // Coins picked up in play were paid as they landed, and a lost level keeps them: the screen says so.
        keptRow?.SetActive(_coinsPicked > 0);
        if (keptText is not null)
            keptText.Text = "+" + _coinsPicked + " KEPT";
    }

    public void LoseButtonClick()
    {
        view?.Hide(instantAction: true);
        _signalBus?.Fire(new LevelLoadSameSignal());
    }

    private void ActivateButton()
    {
        loadNextButton?.GameObject.SetActive(true);
        goalBar?.SetValue(GoalDone);
    }
}
