using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var log = new Log { EchoToConsole = false };
        var first = new Preferences(FilePath, log);
        first.SetInt("LEVELKEY", 7);
        first.SetString("GAMEDATAKEY", "{\"a\":1}");
        first.Save();

        var second = new Preferences(FilePath, log);
        Assert.Equal(7, second.GetInt("LEVELKEY"));
        Assert.Equal("{\"a\":1}", second.GetString("GAMEDATAKEY"));
        Assert.False(second.HasKey("CURRENCYKEY"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"LEVELKEY\": \"seven\"}}")]
    [InlineData("")]
    public void Damaged_file_is_kept_aside_and_the_store_starts_empty(string damaged)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, damaged);
        var log = new Log { EchoToConsole = false };
        using var capture = new LogCapture(log);

        var prefs = new Preferences(FilePath, log);

        Assert.False(prefs.HasKey("LEVELKEY"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
        Assert.Contains(capture.Warnings, w => w.Contains("damaged"));

        prefs.SetInt("LEVELKEY", 2);
        prefs.Save();
        Assert.Equal(2, new Preferences(FilePath, log).GetInt("LEVELKEY"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged"));
    }

    [Fact]
    public void Save_leaves_no_temporary_files_and_writes_only_when_changed()
    {
        var prefs = new Preferences(FilePath, new Log { EchoToConsole = false });
        prefs.SetInt("A", 1);
        prefs.Save();
        var written = File.GetLastWriteTimeUtc(FilePath);
        prefs.SetInt("A", 1);
        Assert.False(prefs.IsDirty);
        Assert.Single(Directory.GetFiles(_dir));
        Assert.Equal(written, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void The_runtime_writes_changes_at_most_once_a_second_and_at_once_on_pause()
    {
        using var host = new Engine.Hosting.HeadlessHost(new RuntimeOptions { DataDirectory = _dir, EchoLogToConsole = false });
        var prefs = host.Runtime.Preferences;
        int OnDisk(string key) => new Preferences(FilePath, new Log { EchoToConsole = false }).GetInt(key, -1);

        prefs.SetInt("HIGHSCOREKEY", 1);
        host.Frame();
        Assert.Equal(1, OnDisk("HIGHSCOREKEY"));

        prefs.SetInt("HIGHSCOREKEY", 2);
        host.Frame();
        Assert.Equal(1, OnDisk("HIGHSCOREKEY"));
        host.RunSeconds(Runtime.PreferencesSaveInterval);
        Assert.Equal(2, OnDisk("HIGHSCOREKEY"));

        prefs.SetInt("HIGHSCOREKEY", 3);
        host.Runtime.SimulateFocus(false);
        Assert.Equal(3, OnDisk("HIGHSCOREKEY"));
    }
}
