using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.Storage;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The coin counter: shows the stored balance in short form and counts up to it whenever the balance may have
/// changed. Coins added during play fly from their world position to the counter and are credited when they land;
/// the flying coins are pooled, so a run of pickups allocates nothing once warm. It hides while playing unless
/// configured to stay.
/// </summary>
public sealed class CurrencyUI : Component
{
    private const float CountDuration = 0.1f;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    [Inject]
    private StorageManager? _storageManager = null;

    [Inject]
    private UIUtils? _utils = null;

    public UIText? currencyText;
    public UIView? currencyView;
    public Transform? currencyTemplate;
    public Transform? finalCurrencyTransform;

    /// <summary>Played as a flying coin lands.</summary>
    public SoundEffect? coinSound;

    private int _currency;
    private Camera? _camera;
    private ObjectPool? _coins;
    private readonly Stack<Flight> _idleFlights = new();
    private Action<object?>? _land;
    private int _countFrom;
    private int _countTo;
    private float _countElapsed = -1f;

    /// <summary>One coin in the air and what it credits on landing (the signal that asked for it may be reused).</summary>
    private sealed class Flight
    {
        public GameObject? Coin;
        public int Value;
    }

    public int Currency
    {
        get => _currency;
        set
        {
            _currency = value;
            if (currencyText is not null)
                currencyText.Text = _utils?.MakeKmb(value) ?? value.ToString();
        }
    }

    protected override void Awake() => _camera = Camera.GetMain(Runtime);

    protected override void OnEnable()
    {
        UpdateCurrencyInstant();
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<CurrencyUpdateSignal>(UpdateCurrency);
        _signalBus.Subscribe<LevelLoadSignal>(UpdateCurrencyInstant);
        _signalBus.Subscribe<LevelStartSignal>(HideCurrency);
        _signalBus.Subscribe<LevelCompleteSignal>(ShowCurrency);
        _signalBus.Subscribe<LevelFailSignal>(ShowCurrency);
        _signalBus.Subscribe<CurrencyAddPopupSignal>(AddCurrencyPopup);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<CurrencyUpdateSignal>(UpdateCurrency);
        _signalBus.TryUnsubscribe<LevelLoadSignal>(UpdateCurrencyInstant);
        _signalBus.TryUnsubscribe<LevelStartSignal>(HideCurrency);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(ShowCurrency);
        _signalBus.TryUnsubscribe<LevelFailSignal>(ShowCurrency);
        _signalBus.TryUnsubscribe<CurrencyAddPopupSignal>(AddCurrencyPopup);
    }

    public void UpdateCurrencyInstant()
    {
        currencyView?.Show();
        Currency = _storageManager?.Currency ?? 0;
    }

    public void ShowCurrency()
    {
        if (_gameConfig is { visualSettings.showCurrencyUiInGame: false })
            currencyView?.Show();
    }

    public void HideCurrency()
    {
        if (_gameConfig is { visualSettings.showCurrencyUiInGame: false })
            currencyView?.Hide();
    }

    public void UpdateCurrency(CurrencyUpdateSignal signal)
    {
        if (_storageManager is null)
            return;
        if (_utils is null)
        {
            Currency = _storageManager.Currency;
            return;
        }

        // Counted in Update rather than by a routine: a coin landing every few frames starts nothing new.
        _countFrom = _currency;
        _countTo = _storageManager.Currency;
        _countElapsed = 0f;
    }

    protected override void Update()
    {
        if (_countElapsed < 0f)
            return;
        _countElapsed += Runtime.Clock.DeltaTime;
        if (_countElapsed >= CountDuration)
        {
            _countElapsed = -1f;
            Currency = _countTo;
            return;
        }

        int value = (int)(_countFrom + (_countTo - _countFrom) * (double)(_countElapsed / CountDuration));
        if (value != _currency)
            Currency = value;
    }

    public void AddCurrencyPopup(CurrencyAddPopupSignal signal)
    {
        var settings = _gameConfig?.visualSettings ?? new VisualSettings();
        if (!settings.showCurrencyPopup || currencyTemplate is null)
        {
            Credit(signal.CurrencyValue);
            _signalBus?.Fire(new CurrencyUpdateSignal());
            return;
        }

        var start = ScreenPointOf(signal.WorldPosition);
        _coins ??= new ObjectPool(Runtime, currencyTemplate.GameObject, Transform);
        var coin = _coins.Take(new Vector3(start.X, start.Y, 0f), Quaternion.Identity, Transform);
        var target = finalCurrencyTransform?.Position ?? coin.Transform.Position;
        var flight = _idleFlights.Count > 0 ? _idleFlights.Pop() : new Flight();
        flight.Coin = coin;
        flight.Value = signal.CurrencyValue;
        coin.Transform.DoMove(target, settings.currencyMoveTime).SetEase(settings.currencyPopupEase).OnComplete(_land ??= Land, flight);
    }

    private void Land(object? state)
    {
        var flight = (Flight)state!;
        Credit(flight.Value);
        if (finalCurrencyTransform is { } icon)
            CoinPulse.Play(icon);
        if (coinSound is not null)
            AudioOutput.Of(Runtime).Play(coinSound);
        if (flight.Coin is { } coin)
            _coins?.Return(coin);
        flight.Coin = null;
        _idleFlights.Push(flight);
        _signalBus?.Fire(new CurrencyUpdateSignal());
    }

    private void Credit(int value)
    {
        // A balance at the edge of the integer range stays there instead of wrapping to the other sign.
        if (_storageManager is not null)
            _storageManager.Currency = Saturating.Add(_storageManager.Currency, value);
    }

    private Vector2 ScreenPointOf(Vector3 world)
    {
        if (!_camera.IsAlive())
            _camera = Camera.GetMain(Runtime);
        if (_camera is null)
            return new Vector2(Runtime.ScreenWidth * 0.5f, Runtime.ScreenHeight * 0.5f);
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
