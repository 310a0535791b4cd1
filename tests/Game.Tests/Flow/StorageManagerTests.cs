/*
 * Checks the values StorageManager keeps in the runtime's preferences and the signals it fires
 * when they are set. The constructor loads a level and then wipes the preferences, so each test
 * begins as a fresh install with the game already running. Tests of scores and entity counts also
 * subscribe to the project bus and count announcements. The restart test leaves that world aside
 * and opens two runtimes on one data directory.
 */
using Halvex;

namespace Game.Tests.Flow;

// Levels load the bootstrap, whose framework services are process-wide.
[Collection("FlowFrameworkStatics")]
public sealed class StorageManagerTests : IDisposable
{
    private readonly FlowWorld _world = new(levels: 1);

    public StorageManagerTests()
    {
        _world.Load("1");
        // The wipe has to follow the load: reading a value creates its key, so anything read while
        // loading would spoil the fresh state.
        _world.Runtime.Preferences.DeleteAll();
    }

    private StorageManager Storage => _world.Storage;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(StorageManager.LEVEL_KEY, 1)]
    [InlineData(StorageManager.HIGHSCORE_KEY, 1)]
    [InlineData(StorageManager.CURRENCY_KEY, 0)]
    public void A_fresh_install_reads_the_default_and_the_read_creates_the_key(string key, int expected)
    {
        var prefs = _world.Runtime.Preferences;
        Assert.False(prefs.HasKey(key));

        int value = key switch
        {
            StorageManager.LEVEL_KEY => Storage.CurrentLevel,
            StorageManager.HIGHSCORE_KEY => Storage.HighScore,
            _ => Storage.Currency,
        };

        Assert.Equal(expected, value);
        Assert.True(prefs.HasKey(key));
        // The fallback of -100 matches no expected value, so a match proves that the default was
        // really written and not just returned.
        Assert.Equal(expected, prefs.GetInt(key, -100));
    }

    [Fact]
    public void Game_data_is_absent_on_a_fresh_install_and_reading_it_creates_nothing()
    {
        Assert.Null(Storage.LoadGameData());
        Assert.False(Storage.GameDataAvailable);
        Assert.False(_world.Runtime.Preferences.HasKey(StorageManager.GAMEDATA_KEY));

        Storage.SaveGameData("""{"coins":3}""");
        Assert.True(Storage.GameDataAvailable);
        Assert.Equal("""{"coins":3}""", Storage.LoadGameData());
    }

    /// <summary>
    /// The high score starts from its default of 1, so a lone score of -4 leaves it at 1. With 5,
    /// 10, 3 it climbs to 10 and stays there when 3 is set, and each of the three sets is
    /// announced.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 2 }, 2)]
    [InlineData(new[] { 2, 0 }, 2)]
    [InlineData(new[] { 5, 10, 3 }, 10)]
    [InlineData(new[] { -4 }, 1)]
    public void The_high_score_follows_the_best_score_and_every_set_announces_the_score(int[] scores, int highScore)
    {
        int announced = 0;
        _world.Project.SignalBus.Subscribe<ScoreUpdateSignal>(() => announced++);

        foreach (var score in scores)
            Storage.CurrentScore = score;

        Assert.Equal(scores[^1], Storage.CurrentScore);
        Assert.Equal(highScore, Storage.HighScore);
        Assert.Equal(scores.Length, announced);
    }

    [Fact]
    public void Setting_the_same_score_again_still_announces_it()
    {
        int announced = 0;
        _world.Project.SignalBus.Subscribe<ScoreUpdateSignal>(() => announced++);
        // The score set here is repeated on the next line with no change in value, yet both count,
        // so listeners must not take an announcement to mean that the score changed.
        Storage.CurrentScore = 0;
        Storage.CurrentScore = 0;
        Assert.Equal(2, announced);
    }

    /// <summary>
    /// A count is limited to the range from 0 to the total: 5 of 3 is stored as 3, and -1 as 0.
    /// With a total of -2 the lower limit wins and the result is 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(3, -1, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(0, 4, 0)]
    [InlineData(0, -4, 0)]
    [InlineData(-2, 1, 0)]
    public void The_current_entity_count_is_kept_within_zero_and_the_total(int total, int set, int stored)
    {
        Storage.TotalEntities = total;
        Storage.CurrentEntity = set;
        Assert.Equal(stored, Storage.CurrentEntity);
    }

    [Fact]
    public void Lowering_the_total_below_the_current_count_leaves_the_count_until_it_is_set_again()
    {
        int announced = 0;
        _world.Project.SignalBus.Subscribe<EntityUpdateSignal>(() => announced++);
        Storage.TotalEntities = 5;
        Storage.CurrentEntity = 4;

        Storage.TotalEntities = 2;
        Assert.Equal(4, Storage.CurrentEntity);

        // Assigning the count to itself is not idle: it reads 4 and sends it back through the
        // limit, which is now 2.
        Storage.CurrentEntity = Storage.CurrentEntity;
        Assert.Equal(2, Storage.CurrentEntity);
        // Two sets of the total and two of the count make 4; changing the total announces as well.
        Assert.Equal(4, announced);
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_game()
    {
        // A new folder name per run keeps leftovers and parallel runs from supplying the values.
        var dir = Path.Combine(Path.GetTempPath(), "flow-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first runtime before the second opens the same folder.
            // The values read back differ from the defaults, so they must have come through that
            // folder.
            using (var first = new Engine.Runtime(new Engine.RuntimeOptions { DataDirectory = dir, EchoLogToConsole = false }))
            {
                var storage = new StorageManager(first.Preferences) { CurrentLevel = 7, Currency = 250, HighScore = 40 };
                first.Tick(1f / 60f);
                Assert.Equal(7, storage.CurrentLevel);
            }

            using var second = new Engine.Runtime(new Engine.RuntimeOptions { DataDirectory = dir, EchoLogToConsole = false });
            var again = new StorageManager(second.Preferences);
            Assert.Equal((7, 250, 40), (again.CurrentLevel, again.Currency, again.HighScore));
        }
        finally
        {
            // The second runtime is disposed on leaving the try block, before this delete runs.
            Directory.Delete(dir, recursive: true);
        }
    }
}
