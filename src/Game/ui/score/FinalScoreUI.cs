using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The final score panel of the win screen: pops open, counts the entity score and the score up from zero, then pays
/// the score out as flying coins (one per 10 points, at most 20) that land on the currency icon. The coins only show
/// the sum the game has already credited: each arrival just asks the counter to catch up.
/// </summary>
public sealed class FinalScoreUI : Component, IFinalScoreUI
{
    public const int MaxCoins = 20;
    private const float EntityCountDuration = 0.5f;
    private const float ScoreCountDuration = 0.25f;
    private const float CoinLegDuration = 0.5f;
    private const float CoinMaxDelay = 0.5f;

    [Inject]
    private UIUtils? _utils = null;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private HapticsManager? _hapticsManager = null;

    public float scorePnlOpenDuration = 1f;
    public float spreadFactor = 100f;
    public UIText? entityText;

    /// <summary>The entity row's badge and icon, dressed like the HUD's counter for the level's type.</summary>
    public GameObject? entityRow;
    public UIGraphic? entityImg;
    public UIIcon? entityIcon;
    public UIText? scoreText;
    public Transform? currencyTransform;
    public Transform? finalCurrencyTransform;
    public Transform? currencyTemplate;

    /// <summary>Played as each coin lands.</summary>
    public SoundEffect? coinSound;

    private int _finalEntityScore;
    private int _finalCurrentScore;
    private int _entityScore;
    private int _currentScore;

    public int EntityScore
    {
        get => _entityScore;
        set
        {
            _entityScore = value;
            if (entityText is not null)
                entityText.Text = "x" + value;
        }
    }

    public int CurrentScore
    {
        get => _currentScore;
        set
        {
            _currentScore = value;
            if (scoreText is not null)
                scoreText.Text = value.ToString();
        }
    }

    /// <summary>Coins in flight now.</summary>
    public int CoinsInFlight { get; private set; }

    public void Prepare(int entityScore, int currentScore)
    {
        HudCounter.Dress(Runtime, entityRow, entityImg, entityIcon);
        EntityScore = 0;
        CurrentScore = 0;
        _finalEntityScore = entityScore;
        _finalCurrentScore = currentScore;
        Transform.LocalScale = Vector3.Zero;
    }

    public void Show(Action? onComplete)
    {
        Transform.DoScale(1f, scorePnlOpenDuration).OnComplete(() => CountUp(onComplete));
        scoreText?.GetComponent<TextEffect>()?.Play(0f);
    }

    public void Show() => Show(null);

    /// <summary>Flies <paramref name="coins"/> / <paramref name="scale"/> coins (at most <see cref="MaxCoins"/>) from the panel to the currency icon.</summary>
    public void CollectCoins(int coins, int scale)
    {
        if (scale == 0)
            return;
        int n = coins / scale;
        if (n < 1 || currencyTemplate is null || currencyTransform is null)
            return;
        int count = Math.Min(n, MaxCoins);
        var random = Runtime.Random;
        for (int i = 0; i < count; i++)
        {
            var coin = Runtime.Instantiate(currencyTemplate.GameObject, currencyTransform.Position, Quaternion.Identity, Transform);
            coin.SetActive(true);
            var t = coin.Transform;
            float dx = random.Range(-spreadFactor, spreadFactor);
            float dy = random.Range(-spreadFactor, spreadFactor);
            CoinsInFlight++;
            t.DoLocalMove(t.LocalPosition + new Vector3(dx, dy, 0f), CoinLegDuration)
                .SetDelay(random.Range(0f, CoinMaxDelay))
                .OnComplete(() => FlyToCounter(t));
        }
    }

    public void CollectCoins() => CollectCoins(_finalCurrentScore, 10);

    private void CountUp(Action? onComplete)
    {
        if (_utils is null)
        {
            // Without the count-up helper the panel still ends where it should, and the win screen still goes on.
            EntityScore = _finalEntityScore;
            CurrentScore = _finalCurrentScore;
            onComplete?.Invoke();
            CollectCoins(_finalCurrentScore, 10);
            return;
        }

        StartRoutine(_utils.IncrementScore(_entityScore, _finalEntityScore, EntityCountDuration, v => EntityScore = v));
        StartRoutine(_utils.IncrementScore(_currentScore, _finalCurrentScore, ScoreCountDuration, v => CurrentScore = v, () =>
        {
            onComplete?.Invoke();
            CollectCoins(_finalCurrentScore, 10);
        }));
    }

    private void FlyToCounter(Transform coin)
    {
        if (finalCurrencyTransform is null)
        {
            Arrive(coin);
            return;
        }

        coin.DoMove(finalCurrencyTransform.Position, CoinLegDuration).OnComplete(() => Arrive(coin));
    }

    private void Arrive(Transform coin)
    {
        CoinsInFlight--;
        if (finalCurrencyTransform is { } icon)
            CoinPulse.Play(icon);
        _hapticsManager?.PlayHaptic(HapticTypes.Success);
        if (coinSound is not null)
            AudioOutput.Of(Runtime).Play(coinSound, pitch: 0.95f + Runtime.Random.Range(0f, 0.15f));
        Runtime.Destroy(coin.GameObject);
        _signalBus?.Fire(new CurrencyUpdateSignal());
    }
}
