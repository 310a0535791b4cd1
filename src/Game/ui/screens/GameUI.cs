using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The HUD while playing: this level and the next around the progress bar, the score counting up and the entity
/// counter. Shown when the level starts and hidden when it is won (a lost level keeps it).
/// </summary>
public sealed class GameUI : Component
{
    private const float ScoreCountDuration = 0.25f;

    [Inject]
    private StorageManager? _storageManager = null;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private UIUtils? _utils = null;

    public UIText? currentLevel;
    public UIText? nextLevel;
    public ProgressBar? progressor;
    public UIView? gameView;
    public UIText? scoreText;
    public UIGraphic? entityImg;
    public UIText? entityText;

    /// <summary>The icon drawn on the counter's badge, chosen by the level's <see cref="HudCounter"/>.</summary>
    public UIIcon? entityIcon;

    /// <summary>The counter's row, hidden for a level whose <see cref="HudCounter"/> says it has none.</summary>
    public GameObject? entityRoot;

    private int _score;
    private int _scoreShown;
    private string? _scoreString;
    private int _entity;
    private (int Value, int Total) _entityShown;
    private string? _entityString;
    private Action<int>? _setScore;
    private Vector3 _entityRestScale = Vector3.One;
    private Tween _entityPunch;

    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            // A count-up sets the score every frame: the text is only made again when the number it shows changes.
            if (scoreText is not null && (_scoreShown != value || !ReferenceEquals(scoreText.Text, _scoreString)))
            {
                _scoreShown = value;
                scoreText.Text = _scoreString = value.ToString();
            }
        }
    }

    // "n/total" for every n, made when the total changes: the counter ticks at every pickup without allocating.
    private const int MaxPreparedEntityTexts = 256;
    private string[] _entityTexts = [];
    private int _entityTextsTotal = -1;

    private string EntityText(int value, int total)
    {
        if (total != _entityTextsTotal)
        {
            _entityTextsTotal = total;
            _entityTexts = total is >= 0 and <= MaxPreparedEntityTexts ? new string[total + 1] : [];
            for (int i = 0; i < _entityTexts.Length; i++)
                _entityTexts[i] = i + "/" + total;
        }

        return (uint)value < (uint)_entityTexts.Length ? _entityTexts[value] : value + "/" + total;
    }

    public int Entity
    {
        get => _entity;
        set
        {
            _entity = value;
            int total = _storageManager?.TotalEntities ?? 0;
            if (entityText is not null && (_entityShown != (value, total) || !ReferenceEquals(entityText.Text, _entityString)))
            {
                _entityShown = (value, total);
                entityText.Text = _entityString = EntityText(value, total);
            }
        }
    }

    protected override void Awake()
    {
        if (entityImg is not null)
            _entityRestScale = entityImg.Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<ProgressUpdateSignal>(StatusUpdate);
        _signalBus.Subscribe<LevelStartSignal>(ShowUI);
        _signalBus.Subscribe<LevelCompleteSignal>(HideUI);
        _signalBus.Subscribe<ScoreUpdateSignal>(ScoreUpdate);
        _signalBus.Subscribe<EntityUpdateSignal>(EntityUpdate);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<ProgressUpdateSignal>(StatusUpdate);
        _signalBus.TryUnsubscribe<LevelStartSignal>(ShowUI);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(HideUI);
        _signalBus.TryUnsubscribe<ScoreUpdateSignal>(ScoreUpdate);
        _signalBus.TryUnsubscribe<EntityUpdateSignal>(EntityUpdate);
    }

    public void ShowUI()
    {
        ApplyLevelCounter();
        progressor?.SetValue(0f, instant: true);
        int level = _storageManager?.CurrentLevel ?? 1;
        if (currentLevel is not null)
            currentLevel.Text = level.ToString();
        if (nextLevel is not null)
            nextLevel.Text = (level + 1).ToString();
        gameView?.Show();
        if (_storageManager is not null)
            _storageManager.CurrentEntity = 0;
    }

    public void HideUI() => gameView?.Hide();

    /// <summary>Dresses the entity counter as the loaded level's type asks; a level without a say keeps the authored look.</summary>
    public void ApplyLevelCounter() => HudCounter.Dress(Runtime, entityRoot, entityImg, entityIcon);

    public void StatusUpdate(ProgressUpdateSignal signal) => progressor?.SetValue(signal.Progress);

    public void ScoreUpdate(ScoreUpdateSignal signal)
    {
        if (_utils is null || _storageManager is null)
        {
            Score = _storageManager?.CurrentScore ?? _score;
            return;
        }

        // Earlier count-ups keep running; the latest one ends last, on the latest score.
        StartRoutine(_utils.IncrementScore(_score, _storageManager.CurrentScore, ScoreCountDuration, _setScore ??= v => Score = v));
    }

    public void EntityUpdate(EntityUpdateSignal signal)
    {
        int current = _storageManager?.CurrentEntity ?? 0;
        if (_entity < current)
            PunchEntityIcon();
        Entity = current;
    }

    private void PunchEntityIcon()
    {
        if (entityImg is null)
            return;

        // A punch started from the middle of another would come back to the enlarged size and stay there.
        _entityPunch.Kill();
        var t = entityImg.Transform;
        t.LocalScale = _entityRestScale;
        _entityPunch = t.DoScale(_entityRestScale * 2f, 0.25f).SetEase(EaseType.InCirc).SetLoops(2, LoopType.Yoyo);
    }
}
