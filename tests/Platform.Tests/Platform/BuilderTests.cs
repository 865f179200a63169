/*
 * Builds whole platforms with CorvanePlatformBuilder and checks which services exist, which files
 * appear and in which folder. The tests run on the headless engine fixture, so everything is
 * written below its temporary data folder. Some tests only look for null or non-null services,
 * while the first also sends events and reads the resulting JSON lines back from disk. Together
 * they pin the rules between the With calls: what depends on what, and when the storage path takes
 * effect.
 */
using System.Text.Json;
using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform;
using Corvane.Platform.Adjust;
using Corvane.Platform.Analytics;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;
using Corvane.Platform.PlayerConsent;
using Engine;

namespace Platform.Tests.Platform;

public class BuilderTests : EngineFixture
{
    /// <summary>
    /// Only composes a path below the temporary folder; the directory itself is not created here.
    /// </summary>
    private string Folder(string name) => Path.Combine(Data.Path, name);

    private static CorvanePlatformOptions GameOptions() => new(PlatformSettings.Current.GameTokenId, PlatformEnvironment.Internal);

    [Fact]
    public void The_games_configuration_builds_headless_with_the_desktop_bindings()
    {
        var storage = Folder("Internal-Data");
        var accountId = Guid.NewGuid().ToString();

        var platform = (CorvanePlatform)new CorvanePlatformBuilder(GameOptions())
            .WithCustomStoragePath(storage)
            .WithAnalytics(PlatformSettings.Current.AnalyticsAppId)
            .WithAdjust(PlatformSettings.Current.AttributionAppToken)
            .WithPlayer(accountId, Guid.NewGuid().ToString(), "")
            .Build();

        Assert.NotNull(platform.PlayerConsent);
        Assert.NotNull(platform.Analytics);
        Assert.NotNull(platform.Adjust);
        // Services that were not requested stay null instead of being replaced by inactive
        // objects, so callers have to check before use.
        Assert.Null(platform.NotificationCenter);
        Assert.Null(platform.RemoteConfig);
        Assert.Null(platform.ABTest);
        Assert.Null(platform.LiveOps);
        Assert.Null(platform.MetagameClient);
        Assert.Null(platform.MetagameConfigurationClient);
        Assert.Equal(PlatformEnvironment.Internal, platform.Environment);
        // The level follows the environment: Internal gives Info here, while the Sandbox test
        // below expects Debug.
        Assert.Equal(PlatformLogLevel.Info, platform.Logger.LogLevel);
        Assert.Equal(accountId, platform.Identification.Player.PrivatePlayerId);
        Assert.Equal("Desktop", platform.DeviceInfo.Model);
        Assert.Equal(PlayerConsentStatus.NotApplicable, platform.PlayerConsent!.GetConsentStatus());
        Assert.True(File.Exists(Path.Combine(storage, "player_data.json")));
        Assert.True(File.Exists(Path.Combine(storage, "platform_identification.json")));

        platform.Analytics!.SendEvent("end-of-raid-snapshot", new Dictionary<string, string> { ["raid"] = "1" });
        platform.Adjust!.LogEvent("abc123");
        // Single also proves that the file has exactly one line, so building the platform wrote no
        // analytics event of its own.
        var analytics = JsonDocument.Parse(File.ReadLines(Path.Combine(storage, "analytics_events.jsonl")).Single()).RootElement;
        Assert.Equal("end-of-raid-snapshot", analytics.GetProperty("event").GetString());
        Assert.Equal("1", analytics.GetProperty("parameters").GetProperty("raid").GetString());
        Assert.Equal(platform.Identification.Player.PublicPlayerId, analytics.GetProperty("headers").GetProperty("BraskPlayerId").GetString());
        // The test logs one event but expects two lines, because a "start" record comes ahead of
        // it. That record carries the device id in its "fiu" parameter.
        var attribution = File.ReadLines(Path.Combine(storage, "attribution_events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "start", "event" }, attribution.Select(a => a.GetProperty("kind").GetString()));
        Assert.Equal(platform.Identification.DeviceId, attribution[0].GetProperty("parameters").GetProperty("fiu").GetString());
        Assert.Single(LoggedAt(LogType.Warning), w => w.StartsWith(XiaomiValidator.FailureMessage));
        // The account id was passed as the private player id, so it must not turn up in the engine
        // log or in the analytics file. The public id may, and is expected in the event headers
        // above.
        Assert.DoesNotContain(Logged, l => l.Text.Contains(accountId));
        Assert.DoesNotContain(accountId, string.Concat(File.ReadAllLines(Path.Combine(storage, "analytics_events.jsonl"))));
    }

    /// <summary>
    /// Each row pairs one bad input with the exact message it must raise: no options at all, a null
    /// token, and an environment number the builder rejects.
    /// </summary>
    public static TheoryData<CorvanePlatformOptions?, string> BadOptions() => new()
    {
        { null, CorvanePlatformBuilder.NullOptionsMessage },
        { new CorvanePlatformOptions(null, PlatformEnvironment.Internal), CorvanePlatformBuilder.NullFieldsMessage },
        { new CorvanePlatformOptions("token", (PlatformEnvironment)3), CorvanePlatformBuilder.InvalidEnvironmentMessage },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Bad_options_fail_in_the_constructor_and_write_nothing(CorvanePlatformOptions? options, string message)
    {
        // ThrowsAny accepts whatever exception type is raised, so the message is the part that is
        // pinned. Build is never reached, which places the check in the constructor.
        var error = Assert.ThrowsAny<Exception>(() => new CorvanePlatformBuilder(options));

        Assert.Equal(message, error.Message);
        Assert.Empty(Directory.GetFileSystemEntries(Data.Path));
    }

    [Fact]
    public void Without_a_custom_path_files_go_to_the_environment_folder_of_the_data_folder()
    {
        var platform = new CorvanePlatformBuilder(new CorvanePlatformOptions("token", PlatformEnvironment.Sandbox)).Build();

        // The fixture sets Application.PersistentDataPath to Data.Path, and the builder adds a
        // folder named after the environment: Sandbox gives "Sandbox-Data".
        Assert.True(File.Exists(Path.Combine(Data.Path, "Sandbox-Data", "platform_identification.json")));
        Assert.Equal(PlatformLogLevel.Debug, platform.Logger.LogLevel);
        Assert.Null(platform.Analytics);
    }

    [Fact]
    public void Analytics_alone_brings_consent_and_attribution_needs_analytics()
    {
        var withAnalytics = (CorvanePlatform)new CorvanePlatformBuilder(GameOptions()).WithCustomStoragePath(Folder("a"))
            .WithAnalytics("app").Build();
        // Asking for attribution without analytics is not an error: Build succeeds and leaves both
        // Adjust and PlayerConsent null.
        var adjustOnly = (CorvanePlatform)new CorvanePlatformBuilder(GameOptions()).WithCustomStoragePath(Folder("b"))
            .WithAdjust("token").Build();

        Assert.NotNull(withAnalytics.PlayerConsent);
        Assert.NotNull(withAnalytics.Analytics);
        Assert.Null(withAnalytics.Adjust);
        Assert.Null(adjustOnly.Adjust);
        Assert.Null(adjustOnly.PlayerConsent);
    }

    [Fact]
    public void The_notification_centre_does_not_need_analytics()
    {
        var platform = new CorvanePlatformBuilder(GameOptions()).WithCustomStoragePath(Folder("n"))
            .WithNotificationCenter(new NotificationCenterOptions([new NotificationChannel("main", "Main", "", NotificationImportance.Default)]))
            .Build();

        Assert.NotNull(platform.NotificationCenter);
        Assert.Null(platform.Analytics);
    }

    [Fact]
    public void A_player_made_before_the_storage_path_changes_keeps_its_file_in_the_first_folder()
    {
        // The order of calls matters. WithPlayer uses the path in force when it is called, so
        // player_data.json goes to "first", while the identification file follows the last path
        // set and goes to "second".
        new CorvanePlatformBuilder(GameOptions())
            .WithCustomStoragePath(Folder("first"))
            .WithPlayer("account", "public", "")
            .WithCustomStoragePath(Folder("second"))
            .Build();

        Assert.True(File.Exists(Path.Combine(Folder("first"), "player_data.json")));
        Assert.False(File.Exists(Path.Combine(Folder("first"), "platform_identification.json")));
        Assert.True(File.Exists(Path.Combine(Folder("second"), "platform_identification.json")));
        Assert.False(File.Exists(Path.Combine(Folder("second"), "player_data.json")));
    }
}
