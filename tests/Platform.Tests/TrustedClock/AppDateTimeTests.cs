/*
 * Runs the clock, singleton, region and module-settings classes inside a stepped engine fixture.
 * The clock tests swap process-wide hooks (platform settings and the boot time source), point the
 * clock at loopback servers or closed endpoints, and then step frames until an answer has been
 * taken in. Stored preferences carry the offset and the last valid time into the code under test.
 * The singleton tests build scene objects directly, and the startup test loads a real scene from a
 * temporary content folder. Whatever static value a test replaces has to be put back afterwards,
 * because later tests read the same statics.
 */
using System.Globalization;
using Brask;
using Corvane.Platform;
using Engine;
using Platform.Tests.Platform;
using static Platform.Tests.Platform.Loopback;

namespace Platform.Tests.TrustedClock;

public class AppDateTimeTests : EngineFixture
{
    private readonly PlatformSettings saved = PlatformSettings.Current;
    private readonly Func<DateTime> savedBoot = BootTimePlugin.Source;
    /// <summary>
    /// The boot time source set in the constructor captures this field, not its value, so a test
    /// that assigns it changes what the source answers from then on.
    /// </summary>
    private DateTime bootTime = new(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);

    public AppDateTimeTests()
    {
        BootTimePlugin.Source = () => bootTime;
        // Both clocks start out unreachable, so a test gets a network time only after pointing
        // UseClocks at a loopback server itself.
        UseClocks(ClosedPort(), ClosedHttp());
    }

    [Fact]
    public void The_offset_is_learned_from_the_sntp_clock_and_stored()
    {
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow.AddHours(1));
        UseClocks(sntp.Port, ClosedHttp());
        var changes = new List<bool>();
        AppDateTime.OnValidationChanged += v => changes.Add(v);
        AppDateTime.Initialize();
        Assert.True(StepUntil(() => AppDateTime.Validated));
        // The server runs one hour ahead; the minute of slack on either side absorbs the time
        // spent between the two clock reads and on the exchange.
        Assert.InRange((AppDateTime.UtcNow - DateTime.UtcNow).TotalMinutes, 59, 61);
        Assert.Equal([true], changes);
        Assert.True(TimeSpan.TryParseExact(Preferences.GetString(AppDateTime.ServerOffsetKey), "c", CultureInfo.InvariantCulture, out var offset));
        Assert.InRange(offset.TotalMinutes, 59, 61);
        Assert.NotNull(SceneObject.Find("Brask.AppDateTime"));
    }

    [Fact]
    public void The_http_clock_validates_when_sntp_is_silent()
    {
        // Two days back is far from device time, so a result about 48 hours behind can only have
        // come from the HTTP answer.
        var seconds = DateTimeOffset.UtcNow.AddDays(-2).ToUnixTimeSeconds();
        using var http = new LoopbackHttp(new LoopbackHttp.Answer(200, seconds.ToString(CultureInfo.InvariantCulture)));
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow, silent: true);
        UseClocks(sntp.Port, http.Url);
        AppDateTime.Initialize();
        Assert.True(StepUntil(() => AppDateTime.Validated));
        Assert.InRange((DateTime.UtcNow - AppDateTime.UtcNow).TotalHours, 47.9, 48.1);
    }

    [Fact]
    public void A_stored_offset_is_trusted_while_the_boot_time_is_unchanged()
    {
        // ValidateDate has to run while the boot time still has its first value; the next test
        // takes the same steps, then shifts the boot time, and that alone turns Validated false.
        new DateChangedDetector().ValidateDate();
        Preferences.SetString(AppDateTime.ServerOffsetKey, TimeSpan.FromHours(3).ToString("c", CultureInfo.InvariantCulture));
        Assert.True(AppDateTime.Validated);
        Assert.InRange((AppDateTime.UtcNow - DateTime.UtcNow).TotalHours, 2.99, 3.01);
    }

    [Fact]
    public void After_a_boot_time_change_the_last_trusted_time_is_answered_frozen()
    {
        new DateChangedDetector().ValidateDate();
        Preferences.SetString(AppDateTime.ServerOffsetKey, TimeSpan.FromHours(3).ToString("c", CultureInfo.InvariantCulture));
        var trusted = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        Preferences.SetString(AppDateTime.LatestValidTimeKey, trusted.ToString("O", CultureInfo.InvariantCulture));
        // Device time plus the stored three hours would be the answer if the offset still counted;
        // the assertions expect the stored latest valid time instead, unmoved by stepping frames.
        bootTime = bootTime.AddMinutes(5);
        Assert.False(AppDateTime.Validated);
        Assert.Equal(trusted, AppDateTime.UtcNow);
        Host.StepFrames(3);
        Assert.Equal(trusted, AppDateTime.UtcNow);
    }

    [Fact]
    public void The_enabled_flag_is_stored_but_changes_nothing()
    {
        AppDateTime.IsEnabled = false;
        // The fallback of 5 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(AppDateTime.IsEnabledKey, 5));
        Assert.True(AppDateTime.IsEnabled);
    }

    [Fact]
    public void Once_the_application_quits_no_clock_is_made_and_device_time_is_answered()
    {
        // The clock is started before quitting, so the final lookup shows both that its object is
        // gone and that reading UtcNow did not make another.
        AppDateTime.Initialize();
        Host.Step();
        Application.Quit();
        Host.Step();
        var before = DateTime.UtcNow;
        var now = AppDateTime.UtcNow;
        Assert.InRange(now, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Null(SceneObject.Find("Brask.AppDateTime"));
    }

    public override void Dispose()
    {
        // These statics outlive the test instance, so they are restored before the fixture is torn
        // down.
        PlatformSettings.Current = saved;
        BootTimePlugin.Source = savedBoot;
        base.Dispose();
    }
}

public class SingletonTests : EngineFixture
{
    public class Lonely : Singleton<Lonely> { }

    public class Keeper : Manager<Keeper> { }

    [Fact]
    public void A_singleton_is_found_in_the_scene_and_forgotten_when_destroyed()
    {
        Assert.Null(Lonely.Instance);
        var placed = new SceneObject("Placed").AddComponent<Lonely>();
        Assert.Same(placed, Lonely.Instance);
        Assert.True(Lonely.IsValid);
        EngineRuntime.DestroyImmediate(placed.SceneObject);
        Assert.False(Lonely.IsValid);
    }

    [Fact]
    public void A_second_manager_is_refused()
    {
        var first = new SceneObject("First").AddComponent<Keeper>();
        Assert.Same(first, Keeper.Instance);
        // The duplicate is reported through the error log, not by an exception, and the first
        // instance stays registered.
        new SceneObject("Second").AddComponent<Keeper>();
        Assert.Contains(LoggedAt(LogType.Error), e => e.StartsWith("Duplicated manager"));
        Assert.Same(first, Keeper.Instance);
    }

    [Fact]
    public void The_region_is_created_once_and_read_from_the_device()
    {
        var saved = Region.Source;
        try
        {
            Region.Source = () => new Localization.FakeDevice("pt", "BR");
            // The pair is id then locale, the reverse of the fake device's arguments; reading it
            // twice and then counting one Region shows that the second read reuses the first
            // object.
            Assert.Equal(("BR", "pt"), (Region.Id, Region.Locale));
            Assert.Equal(("BR", "pt"), (Region.Id, Region.Locale));
            Assert.Single(EngineObject.FindAllOfType<Region>());
            Assert.NotNull(SceneObject.Find("Brask.Region"));
        }
        finally
        {
            Region.Source = saved;
        }
    }

    [Fact]
    public void Module_settings_load_from_the_built_in_resources_by_type_name()
    {
        var data = Brask.Modules.ModuleData.Load<Corvane.Localization.LocalizationData>();
        Assert.NotNull(data);
        Assert.Equal("en", data!.englishLangId);
        // A settings type without a matching resource yields null instead of throwing.
        Assert.Null(Brask.Modules.ModuleData.Load<MissingSettings>());
    }

    public class MissingSettings : Brask.Modules.ModuleData { }
}

public class AppDateTimeStartupTests : EngineFixture
{
    [Fact]
    public void The_clock_starts_once_the_first_scene_has_loaded()
    {
        using var content = new Core.TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "Scenes"));
        File.WriteAllText(Path.Combine(content.Path, "Scenes", "Empty.json"), "{\"$type\": \"Scene\", \"objects\": []}");
        var saved = Application.ContentPath;
        var settings = PlatformSettings.Current;
        try
        {
            Application.ContentPath = content.Path;
            PlatformSettings.Current = new PlatformSettings { TimeServers = [], HttpClockUrl = "http://127.0.0.1:9/" };
            // Running the hooks alone must not create the clock object; it appears only after a
            // scene load finishes. The scene file lists no objects, so the clock cannot have come
            // from it.
            EngineRuntime.RunStartupHooks([typeof(AppDateTime).Assembly]);
            Assert.Null(SceneObject.Find("Brask.AppDateTime"));
            var load = SceneManager.LoadSceneAsync("Scenes/Empty.json", additive: true);
            Assert.True(StepUntil(() => load.IsDone));
            Assert.NotNull(SceneObject.Find("Brask.AppDateTime"));
        }
        finally
        {
            Application.ContentPath = saved;
            PlatformSettings.Current = settings;
        }
    }
}
