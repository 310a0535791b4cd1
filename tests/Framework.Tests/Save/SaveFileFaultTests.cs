/*
 * Provokes real faults in a temporary directory, such as a folder in the save file's place or
 * cut-off JSON, and checks the values in memory, the save callback, the damaged copy and the
 * captured warnings. A second store opened on the same directory shows what reached the disk. The
 * last tests cover the session count and read-only stores. Warnings go through the process-wide
 * framework log, hence the FrameworkStatics collection.
 */
using Corvane.Framework;

namespace Framework.Tests.Save;

/// <summary>What the save file does when the disk under it misbehaves: say it once, keep every value, replace nothing it cannot read.</summary>
[Collection("FrameworkStatics")]
public sealed class SaveFileFaultTests : FrameworkStaticsTest
{
    private readonly TempDirectory _dir = new();

    private string SavePath => _dir.File("SaveData");

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_is_left_alone_and_the_game_goes_on_in_memory()
    {
        // A folder that is not empty takes the file's place; its inner folder later proves that
        // nothing was removed.
        Directory.CreateDirectory(Path.Combine(SavePath, "inside"));

        var save = new SaveSystemJson(_dir.Path);
        bool saved = false;
        save.SetValue("sessionNumber", 4, () => saved = true);

        Assert.Equal(4, save.GetValue<int>("sessionNumber"));
        // The callback belongs to a successful write, so it must stay silent here.
        Assert.False(saved);
        Assert.True(Directory.Exists(Path.Combine(SavePath, "inside")));
        Assert.False(File.Exists(SavePath + ".damaged"));
        var single = Assert.Single(Warnings);
        Assert.Contains($"Save file {SavePath} cannot be used (it is a folder, not a file)", single);
    }

    [Fact]
    public void A_damaged_save_file_is_copied_once_with_one_line_and_kept_values_reach_the_next_file()
    {
        File.WriteAllText(SavePath, "{\"sessionNumber\":");
        var save = new SaveSystemJson(_dir.Path);
        save.SetValue("sessionNumber", 1);
        // The second save must neither copy nor warn again.
        save.SetValue("customUserId", "abc");

        Assert.Equal("{\"sessionNumber\":", File.ReadAllText(SavePath + ".damaged"));
        var single = Assert.Single(Warnings);
        Assert.Contains($"kept a copy as {SavePath}.damaged", single);
        Assert.Equal("abc", new SaveSystemJson(_dir.Path).GetValue<string>("customUserId"));
    }

    [Fact]
    public void A_failing_write_is_said_once_and_the_values_stay_for_the_next_save()
    {
        var save = new SaveSystemJson(_dir.Path);
        save.SetValue("a", 1);
        // The store opened normally; swapping its file for a folder makes only the later writes
        // fail.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);

        save.SetValue("a", 2);
        save.SetValue("a", 3);
        Assert.Single(Warnings, w => w.Contains("could not be written"));

        Directory.Delete(SavePath);
        // A save writes the whole store, so setting b also carries the unsaved a = 3 to disk.
        save.SetValue("b", true);
        var reread = new SaveSystemJson(_dir.Path);
        Assert.Equal(3, reread.GetValue<int>("a"));
        Assert.True(reread.GetValue<bool>("b"));
    }

    [Fact]
    public void The_session_count_stops_at_the_top_of_its_range()
    {
        var save = new SaveSystemJson(_dir.Path);
        save.SetValue("sessionNumber", int.MaxValue);
        // The tracker adds one to the stored number; here a plain unchecked addition would wrap to
        // a negative count.
        Assert.Equal(int.MaxValue, new SessionTracker(save).SessionNumber);
    }

    [Fact]
    public void A_read_only_save_file_is_read_and_never_written_or_created()
    {
        File.WriteAllText(SavePath, "{\"sessionNumber\":\"6\"}");
        var save = new SaveSystemJson(_dir.Path, readOnly: true);
        // The stored 6 counts up to 7 in memory only, and the file keeps its 6.
        Assert.Equal(7, new SessionTracker(save).SessionNumber);
        Assert.Equal("{\"sessionNumber\":\"6\"}", File.ReadAllText(SavePath));

        var other = new SaveSystemJson(_dir.Path, "Other", readOnly: true);
        other.SetValue("a", 1);
        // A writable store would have created an empty file just by opening.
        Assert.False(File.Exists(_dir.File("Other")));
        Assert.Empty(Warnings);
    }
}
