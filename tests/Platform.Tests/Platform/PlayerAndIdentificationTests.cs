/*
 * Covers the two records kept on disk: the player (name, private id, public id) and the
 * identification (device id, installs, session count). The tests treat constructing an object over
 * the fixture's data folder as one start of the game: it loads the stored file, or makes fresh
 * values and writes them. Starting again over the same folder shows what survives. Damaged files
 * must be set aside and replaced by a fresh record. Fakes supply the clock, the game version and
 * the device's answers.
 */
using System.Text.Json;
using Corvane.Platform;
using Corvane.Platform.Identification;
using Corvane.Platform.Utilities;
using Engine;

namespace Platform.Tests.Platform;

/// <summary>
/// Time stands still until a test changes Seconds. Both ways of reading it derive from that one
/// number, so they cannot disagree.
/// </summary>
public sealed class FixedClock : IDateGenerator
{
    public long Seconds { get; set; } = 1_700_000_000;
    public DateTimeOffset Now => DateTimeOffset.FromUnixTimeSeconds(Seconds);
    public long NowUnixTimeInSeconds => Seconds;
}

/// <summary>
/// Version can be set, so a test can play a game update between two starts.
/// </summary>
public sealed class TestGameData : IGameData
{
    public string Version { get; set; } = "1.0";
    public string BundleId => "com.raidmerge.test";
}

/// <summary>
/// Counts how often the name is read, which lets a test prove that the device was not asked at all.
/// </summary>
public sealed class NamedBinding : IPlayerNativeBinding
{
    public int Calls;
    public string? PlayerName { get { Calls++; return "device-name"; } }
}

public class PlayerTests : EngineFixture
{
    private string PlayerFile => Data.File(PlatformPlayer.PlayerSaveFilename);

    [Fact]
    public void A_first_start_takes_the_device_name_and_fresh_ids_and_writes_the_three_fields()
    {
        var binding = new NamedBinding();

        var player = new PlatformPlayer(storageFolder: Data.Path, nativeBinding: binding);

        Assert.Equal("device-name", player.Name);
        Assert.True(Guid.TryParse(player.PrivatePlayerId, out _));
        Assert.True(Guid.TryParse(player.PublicPlayerId, out _));
        Assert.NotEqual(player.PrivatePlayerId, player.PublicPlayerId);
        var bytes = File.ReadAllBytes(PlayerFile);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file has to start directly
        // with the JSON.
        Assert.NotEqual(0xEF, bytes[0]);
        using var json = JsonDocument.Parse(bytes);
        // The order of the fields is compared as well as their names.
        Assert.Equal(new[] { "name", "privateId", "publicId" }, json.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// A null key is not stored at all. The core key comes first and the profile key is used when
    /// it is absent. A blank core key, as in the second row, still ends the search: the profile key
    /// is passed over and a new id is made.
    /// </summary>
    [Theory]
    [InlineData("legacy-core", null, "legacy-core")]
    [InlineData("   ", "legacy-profile", null)]
    [InlineData(null, "legacy-profile", "legacy-profile")]
    public void A_public_id_kept_by_the_older_library_carries_over(string? coreKey, string? profileKey, string? expected)
    {
        if (coreKey != null) Preferences.SetString(PlatformPlayer.LegacyCorePlayerIdKey, coreKey);
        if (profileKey != null) Preferences.SetString(PlatformPlayer.LegacyPlayerProfilePlayerIdKey, profileKey);

        var player = new PlatformPlayer(storageFolder: Data.Path, nativeBinding: new NamedBinding());

        if (expected != null) Assert.Equal(expected, player.PublicPlayerId);
        else Assert.True(Guid.TryParse(player.PublicPlayerId, out _));
    }

    [Fact]
    public void A_stored_player_wins_over_the_given_values_and_the_file_is_not_rewritten()
    {
        var first = new PlatformPlayer("", "account-1", "public-1", Data.Path, nativeBinding: new NamedBinding());
        var before = File.ReadAllText(PlayerFile);
        var binding = new NamedBinding();

        // The file written by the first player decides: the other account and public id given here
        // are ignored.
        var second = new PlatformPlayer("", "account-2", Guid.NewGuid().ToString(), Data.Path, nativeBinding: binding);

        Assert.Equal(("", "account-1", "public-1"), (second.Name, second.PrivatePlayerId, second.PublicPlayerId));
        Assert.Equal(before, File.ReadAllText(PlayerFile));
        // The stored name is empty, yet it counts as a name; were it treated as missing, the
        // device would have been asked.
        Assert.Equal(0, binding.Calls);
        Assert.Equal("account-1", first.PrivatePlayerId);
    }

    [Fact]
    public void An_empty_given_name_is_kept_without_asking_the_device()
    {
        var binding = new NamedBinding();

        // An empty name is a given value. In the first-start test no name is passed, and there the
        // device's name is taken.
        var player = new PlatformPlayer("", "account-1", "public-1", Data.Path, nativeBinding: binding);

        Assert.Equal("", player.Name);
        Assert.Equal(0, binding.Calls);
    }

    /// <summary>
    /// An empty privateId is treated like a missing one. The private id is checked before the
    /// public one, so {} is reported for privateId, and publicId is named once a private id is
    /// present.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"cut sho", "")]
    [InlineData("null", "no object")]
    // valid JSON without the fields a player cannot do without
    [InlineData("{}", "\"privateId\"")]
    [InlineData("{\"name\": \"n\", \"privateId\": \"\", \"publicId\": \"p\"}", "\"privateId\"")]
    [InlineData("{\"name\": \"n\", \"privateId\": \"secret\"}", "\"publicId\"")]
    public void A_damaged_player_file_is_moved_aside_naming_the_file_and_field_and_a_fresh_player_made(string content, string what)
    {
        File.WriteAllText(PlayerFile, content);

        var player = new PlatformPlayer("", "account-1", "public-1", Data.Path, nativeBinding: new NamedBinding());

        Assert.Equal("account-1", player.PrivatePlayerId);
        // The damaged text is kept unchanged beside the new file, so nothing the player had is
        // lost.
        Assert.Equal(content, File.ReadAllText(PlayerFile + ".corrupt"));
        Assert.Contains("account-1", File.ReadAllText(PlayerFile));
        // One log entry must carry the file, the reason and the name of the copy together.
        Assert.Contains(LoggedAt(LogType.Error), e => e.Contains(PlayerFile + " is damaged") && e.Contains(what) && e.Contains("player_data.json.corrupt"));
    }

    [Fact]
    public void The_file_saver_creates_its_folder_and_a_nameless_one_has_no_file()
    {
        var folder = Path.Combine(Data.Path, "a", "b");

        // Neither folder exists yet, so the write has to create both. The non-ASCII letter would
        // come back changed if the file were not written in an encoding that ReadAllText
        // recognises.
        new FileSaver("x.json", folder).Write("ü");

        Assert.Equal("ü", File.ReadAllText(Path.Combine(folder, "x.json")));
        // The folder exists by now, so the answer has to come from the missing name.
        Assert.False(new FileSaver("", folder).Exists());
    }
}

public class IdentificationTests : EngineFixture
{
    private readonly FixedClock clock = new();
    private readonly TestGameData game = new();

    /// <summary>
    /// Plays one start of the game. Calls within a test share the folder, clock and game data, so a
    /// later call finds the record that an earlier one wrote.
    /// </summary>
    private PlatformIdentification Start(IPlatformPlayer player, IIdentificationBinding? binding = null) =>
        new(player, "token", new PlatformIdentificationOptions("platform_identification.json", Data.Path),
            gameData: game, dateGenerator: clock, binding: binding ?? new IdentificationDesktopBinding(""));

    /// <summary>
    /// The cached file is not consulted, so the ids given here hold even when an earlier call has
    /// already stored another player in the same folder.
    /// </summary>
    private PlatformPlayer NewPlayer(string privateId = "private-1") =>
        new("", privateId, "public-" + privateId, Data.Path, checkCachedInformation: false, nativeBinding: new NamedBinding());

    [Fact]
    public void A_first_start_makes_a_device_id_counts_one_session_and_records_the_install()
    {
        var identification = Start(NewPlayer());

        Assert.True(Guid.TryParse(identification.DeviceId, out _));
        Assert.Equal(1, identification.SessionCount);
        Assert.True(identification.IsFirstSession);
        Assert.False(identification.IsReinstall);
        // On a first start the current and the first install describe the same installation, so
        // both must hold the same values.
        foreach (var install in new[] { identification.CurrentInstall, identification.FirstInstall })
        {
            Assert.Equal("0.5.0", install.PlatformVersion);
            Assert.Equal("1.0", install.GameVersion);
            Assert.Equal("build-number-not-available", install.GameBuildNumber);
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(clock.Seconds).UtcDateTime, install.GameInstallDate);
        }
        Assert.Equal("ad-id-not-available", identification.AdId);
        Assert.Equal("com.raidmerge.test", identification.BundleId);
        using var json = JsonDocument.Parse(File.ReadAllText(Data.File("platform_identification.json")));
        Assert.Equal(new[] { "player", "deviceId", "currentInstall", "firstInstall", "sessionCount", "lastSessionStartTimestamp" },
            json.RootElement.EnumerateObject().Select(p => p.Name));
        // The private id belongs in the file but must not appear in the log.
        Assert.DoesNotContain(Logged, l => l.Text.Contains("private-1"));
    }

    [Fact]
    public void Later_starts_count_sessions_keep_the_device_id_and_follow_a_version_change()
    {
        var first = Start(NewPlayer());
        var firstStart = first.CurrentSessionStartDate;

        // Moving the clock by an hour makes the previous session's start differ from the current
        // one.
        clock.Seconds += 3600;
        var second = Start(NewPlayer());
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(2, second.SessionCount);
        Assert.False(second.IsFirstSession);
        Assert.Equal(firstStart, second.PreviousSessionStartDate);
        Assert.False(second.IsReinstall);

        // A new version replaces the current install, dated by the moved clock, while the first
        // install keeps 1.0. The two then differ, and that shows as a reinstall.
        clock.Seconds += 3600;
        game.Version = "1.1";
        var updated = Start(NewPlayer(), new IdentificationDesktopBinding("build-42"));
        Assert.Equal("1.1", updated.CurrentInstall.GameVersion);
        Assert.Equal("build-42", updated.CurrentInstall.GameBuildNumber);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(clock.Seconds).UtcDateTime, updated.CurrentInstall.GameInstallDate);
        Assert.Equal("1.0", updated.FirstInstall.GameVersion);
        Assert.True(updated.IsReinstall);
        Assert.Equal(3, updated.SessionCount);
        Assert.Equal(first.DeviceId, updated.DeviceId);
    }

    [Fact]
    public void A_new_player_after_a_reinstall_becomes_current_while_the_installs_keep_the_stored_one()
    {
        Start(NewPlayer("private-1"));
        var newcomer = NewPlayer("private-2");

        // The given player becomes current as the same object, but the install records were read
        // from the file and still name private-1.
        var identification = Start(newcomer);

        Assert.Same(newcomer, identification.Player);
        Assert.Equal("private-1", identification.FirstInstall.Player!.PrivatePlayerId);
        Assert.Equal("private-1", identification.CurrentInstall.Player!.PrivatePlayerId);
    }

    [Fact]
    public void A_legacy_device_id_from_the_device_is_kept()
    {
        var identification = Start(NewPlayer(), new LegacyBinding());

        Assert.Equal("legacy-device", identification.DeviceId);
        // This start uses the desktop binding, so the legacy id must come from the stored record.
        Assert.Equal("legacy-device", Start(NewPlayer()).DeviceId);
    }

    /// <summary>
    /// Each row breaks one thing. With the device id present, both installs are required: having
    /// one does not make up for the other, and the missing one is named.
    /// </summary>
    [Theory]
    [InlineData("{\"deviceId\": ", "")]
    [InlineData("[1, 2", "")]
    // valid JSON without the fields the record cannot do without
    [InlineData("{}", "\"deviceId\"")]
    [InlineData("{\"deviceId\": \"d\", \"firstInstall\": {\"gameInstallTimestamp\": 5}}", "\"currentInstall\"")]
    [InlineData("{\"deviceId\": \"d\", \"currentInstall\": {\"gameInstallTimestamp\": 5}}", "\"firstInstall\"")]
    public void A_damaged_identification_file_is_moved_aside_naming_the_file_and_field_and_a_fresh_record_made(string content, string what)
    {
        var path = Data.File("platform_identification.json");
        File.WriteAllText(path, content);

        var identification = Start(NewPlayer());

        Assert.Equal(1, identification.SessionCount);
        Assert.False(string.IsNullOrEmpty(identification.DeviceId));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Contains(LoggedAt(LogType.Error), e => e.Contains(path + " is damaged") && e.Contains(what) && e.Contains("platform_identification.json.corrupt"));
        // The replacement record was saved too, since the next start finds the same device id.
        Assert.Equal(identification.DeviceId, Start(NewPlayer()).DeviceId);
    }

    [Fact]
    public void A_missing_player_fails_construction()
    {
        // The null passes through the helper unchanged, so the constructor itself has to reject
        // it.
        var error = Assert.Throws<ArgumentNullException>(() => Start(null!));

        Assert.Equal("player", error.ParamName);
    }

    /// <summary>
    /// Stands for a device that still knows an id from the older library; the desktop binding in
    /// the other tests leads to a new one.
    /// </summary>
    private sealed class LegacyBinding : IIdentificationBinding
    {
        public string BuildNumber => "7";
        public string AdId => "ad-id-not-available";
        public string? LegacyDeviceId => "legacy-device";
    }
}
