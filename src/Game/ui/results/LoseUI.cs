using Engine.Audio;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>The lose screen: opens <c>showLoseUIAfter</c> seconds after a failed level and offers a retry once its panel has popped.</summary>
public sealed class LoseUI : Component
{
    private const float PanelOpenDuration = 0.25f;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    [Inject]
    private StorageManager? _storageManager = null;

    public Transform? losePnl;
    public UIView? view;
    public UIText? levelCompleteText;
    public UIButton? loadNextButton;

    /// <summary>Played when the screen opens.</summary>
    public SoundEffect? loseSound;

    protected override void Awake()
    {
        view ??= GetComponent<UIView>();
        loadNextButton ??= GetComponentInChildren<UIButton>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _signalBus?.Subscribe<LevelFailSignal>(ShowViewAfter);
        loadNextButton?.OnClick.AddListener(LoseButtonClick);
    }

    protected override void OnDisable()
    {
        _signalBus?.TryUnsubscribe<LevelFailSignal>(ShowViewAfter);
        loadNextButton?.OnClick.RemoveListener(LoseButtonClick);
    }

    public void ShowViewAfter() => Invoke(nameof(ShowView), _gameConfig?.visualSettings.showLoseUIAfter ?? 2f);

    public void ShowView()
    {
        if (levelCompleteText is not null)
            levelCompleteText.Text = "LEVEL " + (_storageManager?.CurrentLevel ?? 1) + " FAIL";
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

    public void LoseButtonClick()
    {
        view?.Hide(instantAction: true);
        _signalBus?.Fire(new LevelLoadSameSignal());
    }

    private void ActivateButton() => loadNextButton?.GameObject.SetActive(true);
}
