using Engine.Injection;
using Engine.Signals;
using Engine.Storage;

namespace Halvex;

/// <summary>
/// The player's progress: level number, high score and coin balance in the preferences store, and the current
/// level's score and entity counts in memory. One instance for the whole run, shared by injection. Setting the
/// score or an entity count announces it on the signal bus; the persistent setters announce nothing.
/// </summary>
public sealed class StorageManager
{
    public const string LEVEL_KEY = "LEVELKEY";
    public const string HIGHSCORE_KEY = "HIGHSCOREKEY";
    public const string GAMEDATA_KEY = "GAMEDATAKEY";
    public const string CURRENCY_KEY = "CURRENCYKEY";

    [Inject]
    private SignalBus? _signalBus = null;

    private readonly Preferences _preferences;
    private int _currentScore;
    private bool _bonusOpen;
    private int _currentEntity;
    private int _totalEntities;

    public StorageManager(Preferences preferences)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

    /// <summary>The level the player is on, from 1.</summary>
    public int CurrentLevel
    {
        get => LoadOrCreateKeyInt(LEVEL_KEY, 1);
        set
        {
            _preferences.SetInt(LEVEL_KEY, value);
            _preferences.RequestSave();
        }
    }

    /// <summary>The best level score ever reached.</summary>
    public int HighScore
    {
        get => LoadOrCreateKeyInt(HIGHSCORE_KEY, 1);
        set => _preferences.SetInt(HIGHSCORE_KEY, value);
    }

    /// <summary>The coin balance. Whoever changes it fires <see cref="CurrencyUpdateSignal"/>.</summary>
    public int Currency
    {
        get => LoadOrCreateKeyInt(CURRENCY_KEY, 0);
        set
        {
            // Coins credited and the next level reach the disk this frame: a kill right after a win keeps them.
            _preferences.SetInt(CURRENCY_KEY, value);
            _preferences.RequestSave();
        }
    }

    /// <summary>Score of the level being played; raises the high score when it passes it.</summary>
    /// <summary>
    /// Set when the level is won: the score credited is final, so what lands afterwards (a ball still falling into
    /// a basket) no longer changes the score shown, paid or kept as the high score. The next level load clears it.
    /// </summary>
    public bool ScoreFrozen { get; private set; }

    /// <summary>
    /// Freezes the score once it has been paid. Until <see cref="CloseScore"/> (the end of the winning frame) an
    /// end-of-level bonus that a level type adds on the same win is still taken, and paid as it is added.
    /// </summary>
    public void FreezeScore()
    {
        ScoreFrozen = true;
        _bonusOpen = true;
    }

    public void CloseScore() => _bonusOpen = false;

    /// <summary>Unfreezes the score and sets it to 0, for a level that begins.</summary>
    public void ResetScore()
    {
        ScoreFrozen = false;
        _bonusOpen = false;
        CurrentScore = 0;
    }

    public int CurrentScore
    {
        get => _currentScore;
        set
        {
            if (ScoreFrozen)
            {
                if (!_bonusOpen)
                    return;
                Currency = Saturating.Add(Currency, value - _currentScore);
            }

            _currentScore = value;
            if (HighScore < value)
                HighScore = _currentScore;
            Fire(new ScoreUpdateSignal());
        }
    }

    /// <summary>Entities dealt with in this level, kept within 0 and <see cref="TotalEntities"/>.</summary>
    public int CurrentEntity
    {
        get => _currentEntity;
        set
        {
            _currentEntity = Math.Clamp(value, 0, Math.Max(0, _totalEntities));
            // One instance: it carries nothing, and a pickup every few frames should allocate nothing.
            Fire(new EntityUpdateSignal());
        }
    }

    /// <summary>Entities present in this level. Lowering it leaves the current count as it is until that is set again.</summary>
    public int TotalEntities
    {
        get => _totalEntities;
        set
        {
            _totalEntities = value;
            Fire(new EntityUpdateSignal());
        }
    }

    /// <summary>Whether free-form game data was ever saved.</summary>
    public bool GameDataAvailable => _preferences.HasKey(GAMEDATA_KEY);

    /// <summary>Reads <paramref name="key"/>; a missing key is created with <paramref name="defaultValue"/>.</summary>
    public int LoadOrCreateKeyInt(string key, int defaultValue)
    {
        if (_preferences.HasKey(key))
            return _preferences.GetInt(key, defaultValue);
        _preferences.SetInt(key, defaultValue);
        return defaultValue;
    }

    public void SaveGameData(string jsonString)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        _preferences.SetString(GAMEDATA_KEY, jsonString);
    }

    /// <summary>The saved game data, or null when none was saved; reading never creates the key.</summary>
    public string? LoadGameData() => _preferences.HasKey(GAMEDATA_KEY) ? _preferences.GetString(GAMEDATA_KEY) : null;

    // Before the project scope has injected the bus there is nobody to tell.
    private void Fire<T>(T signal) => _signalBus?.Fire(signal);
}
