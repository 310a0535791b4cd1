/*
 * Covers what the framework remembers about a player between starts: session count, install time,
 * and a user id derived from the device. A restart is acted out by opening a new save object over
 * the same temporary folder, so values must reach the disk to be seen again. Fixed device and
 * session sources replace the platform ones, which makes the expected values exact. The last tests
 * cover how the device identifier itself is produced.
 */
using System.Text.RegularExpressions;
using Corvane.Framework;

namespace Framework.Tests.Session;

public sealed class FixedDevice(string id) : IDeviceIdentifierSource
{
    /// <summary>
    /// Counts the calls, so that a test can show the device was not asked.
    /// </summary>
    public int Reads { get; private set; }

    public string GetDeviceUniqueIdentifier()
    {
        Reads++;
        return id;
    }
}

public sealed class FixedSession : IAnalyticsSession
{
    public long SessionId => 424242;

    public long SessionElapsedMilliseconds => 1500;
}

public sealed partial class SessionTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Three_starts_count_one_two_three_and_keep_the_first_install_time()
    {
        var installTimes = new List<DateTime>();
        var numbers = new List<int>();
        for (int start = 0; start < 3; start++)
        {
            // Building the tracker is all a start does here. The numbers rise to 3 only if the
            // constructor counts the session and stores it before the next save is opened.
            var tracker = new SessionTracker(OpenSave(), new FixedSession());
            numbers.Add(tracker.SessionNumber);
            installTimes.Add(tracker.InstallTime);
        }

        Assert.Equal([1, 2, 3], numbers);
        Assert.All(installTimes, t => Assert.Equal(installTimes[0], t));
        // DateTime equality ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, installTimes[0].Kind);
        Assert.InRange(DateTime.Now - installTimes[0], TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Equal("3", OpenSave().Dictionary["sessionNumber"]);
    }

    [Fact]
    public void An_unreadable_install_time_gives_the_empty_date_time_and_is_left_as_it_was()
    {
        var save = OpenSave();
        // The dictionary holds JSON text, so the inner quotes belong to the value: a valid JSON
        // string that is not a date.
        save.Dictionary["installDate"] = "\"not a date\"";
        var tracker = new SessionTracker(save, new FixedSession());
        Assert.Equal(default, tracker.InstallTime);
        Assert.Equal("\"not a date\"", save.Dictionary["installDate"]);
    }

    [Fact]
    public void Session_time_and_id_come_from_the_platform_session()
    {
        var tracker = new SessionTracker(OpenSave(), new FixedSession());
        // The elapsed milliseconds are passed on unscaled: 1500 stays 1500, not 1.5 seconds.
        Assert.Equal(1500f, tracker.SessionTime);
        Assert.Equal(424242, tracker.SessionId);
    }

    /// <summary>
    /// The last case tells encodings apart: é is two bytes in UTF-8 but one in Latin-1, so hashing
    /// other bytes would give another digest.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("é", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")]
    public void Sha256_is_lowercase_hex_of_the_utf8_bytes(string value, string expected)
    {
        Assert.Equal(expected, StringUtils.sha256_hash(value));
    }

    [Fact]
    public void The_user_id_is_the_device_digest_stored_and_the_same_after_deleting_it()
    {
        var device = new FixedDevice("device-123");
        var reported = new List<(string Id, CustomUserIdType Type)>();
        var save = OpenSave();
        var ids = new CustomUserIdManager(save, (id, type) => reported.Add((id, type)), device);
        ids.GenerateCustomUserId();

        const string expected = "27bb7491278d5a3730469518b6264ddc70f665f98a0045c119f08c59bc0c07ff"; // SHA-256 of "device-123"
        Assert.Matches(HexDigest(), expected);
        Assert.Equal([(expected, CustomUserIdType.DeviceUniqueIdentifier)], reported);
        Assert.Equal("\"" + expected + "\"", OpenSave().Dictionary["customUserId"]);
        Assert.DoesNotContain("device-123", File.ReadAllText(_dir.File("SaveData")));

        var restarted = OpenSave();
        // The removal is made through one save object and the id is generated through another, so
        // it too must reach the disk. With no stored id left, the digest is computed from the
        // device again.
        restarted.RemoveKey("customUserId");
        // The callback ignores the type it is given and records a fixed one, as only the id is
        // compared afterwards.
        new CustomUserIdManager(OpenSave(), (id, _) => reported.Add((id, CustomUserIdType.CloudBasedId)), device).GenerateCustomUserId();
        Assert.Equal(expected, reported[^1].Id);
        Assert.Equal(expected, OpenSave().GetValue<string>("customUserId"));
    }

    [Fact]
    public void A_stored_id_is_reported_as_a_device_id_and_written_back_without_asking_the_device()
    {
        var save = OpenSave();
        save.SetValue("customUserId", "kept-id");
        var device = new FixedDevice("device-123");
        var reported = new List<(string, CustomUserIdType)>();
        var ids = new CustomUserIdManager(save, (id, type) => reported.Add((id, type)), device);

        ids.GenerateCustomUserId();
        // The second call must stay silent: the expected list holds one report for two calls.
        ids.GenerateCustomUserId();

        Assert.Equal([("kept-id", CustomUserIdType.DeviceUniqueIdentifier)], reported);
        Assert.Equal(0, device.Reads);
    }

    [Fact]
    public void The_device_identifier_is_stable_per_data_directory_and_hidden_when_printed()
    {
        // The path names a file that does not exist, so no machine id can be read and the result
        // rests on the data directory and user.
        var noMachineId = new[] { _dir.File("no-such-machine-id") };
        var first = new DeviceIdentifier(_dir.Path, noMachineId, "player").GetDeviceUniqueIdentifier();
        var again = new DeviceIdentifier(_dir.Path, noMachineId, "player").GetDeviceUniqueIdentifier();
        Assert.Equal(first, again);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal("DeviceIdentifier(hidden)", new DeviceIdentifier(_dir.Path, noMachineId, "player").ToString());
    }

    [Fact]
    public void A_machine_id_is_used_only_mixed_with_the_user_and_never_raw()
    {
        var machineIdFile = _dir.File("machine-id");
        File.WriteAllText(machineIdFile, "0123456789abcdef0123456789abcdef\n");
        var alice = new DeviceIdentifier(null, [machineIdFile], "alice").GetDeviceUniqueIdentifier();
        var bob = new DeviceIdentifier(null, [machineIdFile], "bob").GetDeviceUniqueIdentifier();

        Assert.NotEqual(alice, bob);
        // The machine id is this 16-character half written twice, so even half of it showing up in
        // the result fails the test.
        Assert.DoesNotContain("0123456789abcdef", alice);
        Assert.Equal(alice, new DeviceIdentifier(null, [machineIdFile], "alice").GetDeviceUniqueIdentifier());
        Assert.False(File.Exists(_dir.File(DeviceIdentifier.FallbackFileName)));
    }

    private SaveSystemJson OpenSave() => new(_dir.Path);

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HexDigest();
}
