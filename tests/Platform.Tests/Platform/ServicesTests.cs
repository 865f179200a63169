/*
 * Checks platform services against in-memory fakes and local files: analytics fan-out and its
 * desktop sink, player consent, attribution start-up, the days-since-install count and local
 * notifications. Both test classes derive from EngineFixture, which supplies the Data folder and
 * the captured engine log read through LoggedAt. Analytics tests get their objects from Make,
 * which ties the fake service binding to a Journal that the tests also hand to their loggers, so
 * the order of its list is the order of delivery. Two tests replace static state, Logger.logger
 * and FirstInstall.LocalClock, and set it back in a finally block so that later tests don't
 * inherit it.
 */
using System.Text.Json;
using Corvane.Platform;
using Corvane.Platform.Adjust;
using Corvane.Platform.Analytics;
using Corvane.Platform.Identification;
using Corvane.Platform.Notifications;
using Corvane.Platform.PlayerConsent;
using Corvane.Platform.PlayerConsent.Binding;
using Engine;
using Platform.Tests.Messages;

namespace Platform.Tests.Platform;

public class AnalyticsTests : EngineFixture
{
    /// <summary>
    /// One delivered event as a logger received it. Parameters holds the reference that was passed
    /// in, not a copy, which lets a test check that several loggers were given the same dictionary.
    /// </summary>
    private sealed record Call(string Logger, string EventId, IReadOnlyDictionary<string, string> Parameters, bool OneTime);

    /// <summary>
    /// Shared by the recorders of one test; separate lists would lose the order of calls between
    /// loggers.
    /// </summary>
    private sealed class Journal
    {
        public readonly List<Call> Calls = new();
    }

    /// <summary>
    /// Records under GetType().Name, the runtime class, so a subclass that inherits LogEvent
    /// appears under its own name. Must stay unsealed for SecondLogger.
    /// </summary>
    private class FirstLogger(Journal journal) : IAnalyticsLogger
    {
        public virtual void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime) =>
            journal.Calls.Add(new Call(GetType().Name, eventId, parameters, oneTime));
    }

    /// <summary>
    /// Same behaviour under another runtime type. Deriving from FirstLogger also shows that a
    /// subclass counts as a separate class when loggers are limited to one per class.
    /// </summary>
    private sealed class SecondLogger(Journal journal) : FirstLogger(journal);

    /// <summary>
    /// Throws before anything is recorded, so its turn in the fan-out leaves no entry in the
    /// journal.
    /// </summary>
    private sealed class ThrowingLogger : IAnalyticsLogger
    {
        public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime) =>
            throw new InvalidOperationException("sink failed");
    }

    /// <summary>
    /// Stands in for the service binding and records events as "velith". Headers keeps the last
    /// value set for a key, so a test can read what Analytics put there.
    /// </summary>
    private sealed class RecordingVelith(Journal journal) : IVelithBinding
    {
        public readonly Dictionary<string, string> Headers = new();
        public string AdId => "ad-id-not-available";
        public bool IsFirstSession => true;
        public string ActivationDate => "";
        public bool IsReinstall => false;
        public int SessionCount => 1;
        public string FirstInstallId => "";
        public string FirstInstallAppVersion => "";
        public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime) =>
            journal.Calls.Add(new Call("velith", eventId, parameters, oneTime));
        public void SetHeaderModifier(string key, string value) => Headers[key] = value;
        /// <summary>
        /// Answers during registration, so a listener has its consent value before this call
        /// returns.
        /// </summary>
        public void AddTrackingConsentListener(Action<bool> callback) => callback(true);
        public void TriggerAllEventsUpload() { }
    }

    /// <summary>
    /// Builds an Analytics over a fresh journal. The player's "public-id" is the value expected
    /// later in the player id header. Loggers passed here go in through the options, while the
    /// tests below pass none and use AddLogger, which needs the returned journal first.
    /// </summary>
    private (Analytics Analytics, Journal Journal, RecordingVelith Velith, PlatformIdentification Identification) Make(params IAnalyticsLogger[] loggers)
    {
        var journal = new Journal();
        var velith = new RecordingVelith(journal);
        var player = new PlatformPlayer("", "private", "public-id", Data.Path, nativeBinding: new NamedBinding());
        var identification = new PlatformIdentification(player, "token", new PlatformIdentificationOptions("platform_identification.json", Data.Path));
        var analytics = new Analytics(new AnalyticsOptions("app", null, loggers), identification, new PlayerConsent(), velith);
        return (analytics, journal, velith, identification);
    }

    [Fact]
    public void Events_fan_out_in_order_with_the_service_logger_first_and_one_logger_per_class()
    {
        var journal = new Journal();
        var (analytics, calls, velith, _) = Make();
        analytics.AddLogger(new FirstLogger(calls));
        analytics.AddLogger(new SecondLogger(calls));
        // A second instance of a class already registered. It is expected to be ignored, which is
        // why three entries are asserted after four possible receivers.
        analytics.AddLogger(new FirstLogger(calls));

        analytics.SendEvent("end-of-raid-snapshot", null, oneTime: true);

        Assert.Equal(new[] { "velith", "FirstLogger", "SecondLogger" }, calls.Calls.Select(c => c.Logger));
        // The null parameters argument must become one empty dictionary that all the loggers
        // share, rather than a null or a new dictionary for each.
        Assert.All(calls.Calls, c => Assert.Same(calls.Calls[0].Parameters, c.Parameters));
        Assert.Empty(calls.Calls[0].Parameters);
        Assert.True(calls.Calls[0].OneTime);
        Assert.Equal("public-id", velith.Headers[Analytics.PlayerIdAnalyticsKey]);
        Assert.Empty(journal.Calls);
    }

    [Fact]
    public void A_removed_logger_class_can_be_added_again_and_a_throwing_logger_ends_the_fan_out()
    {
        var (analytics, calls, _, _) = Make();
        var first = new FirstLogger(calls);
        analytics.AddLogger(first);
        // Removal has to free the class, since the next line registers another FirstLogger and one
        // logger per class is the rule.
        analytics.RemoveLogger(first);
        analytics.AddLogger(new FirstLogger(calls));
        analytics.AddLogger(new ThrowingLogger());
        analytics.AddLogger(new SecondLogger(calls));

        // The sink's exception reaches the caller of SendEvent unwrapped. SecondLogger was added
        // after the throwing one, so it gets no call, while the entries made before the throw
        // remain.
        var error = Assert.Throws<InvalidOperationException>(() => analytics.SendEvent("e", new Dictionary<string, string>()));

        Assert.Equal("sink failed", error.Message);
        Assert.Equal(new[] { "velith", "FirstLogger" }, calls.Calls.Select(c => c.Logger));
    }

    [Fact]
    public void A_message_event_is_named_by_its_full_name_and_sent_even_when_all_defaults()
    {
        var (analytics, calls, _, _) = Make();
        analytics.AddLogger(new FirstLogger(calls));

        analytics.SendEvent(new Sample { Text = "abc", Big = 5 });
        analytics.SendEvent(new Sample());
        // The cast picks the message overload, as a bare null has no type of its own. A null
        // message is expected to send nothing.
        analytics.SendEvent((Google.Protobuf.IMessage?)null);

        // Two messages times two receivers gives 4, with nothing from the null. Entries 0 and 1
        // belong to the first message, 2 and 3 to the second, so index 3 is FirstLogger receiving
        // the all-default message, whose unset fields are left out of the parameters.
        Assert.Equal(4, calls.Calls.Count);
        Assert.All(calls.Calls, c => Assert.Equal("platform.tests.Sample", c.EventId));
        Assert.Equal(new Dictionary<string, string> { ["text"] = "abc", ["big"] = "5" }, calls.Calls[0].Parameters);
        Assert.Empty(calls.Calls[3].Parameters);
    }

    [Fact]
    public void The_runtime_keeps_one_instance_and_warns_on_a_second_initialisation()
    {
        var runtime = new AnalyticsRuntime();
        // Needs a state in which no instance exists yet: reading Instance before Initialize throws
        // rather than returning null.
        Assert.Throws<NullReferenceException>(() => runtime.Instance);
        var (_, _, _, identification) = Make();
        var options = new AnalyticsOptions("app", null, null);

        runtime.Initialize(options, identification, null);
        var first = runtime.Instance;
        // Goes through a different AnalyticsRuntime on purpose. The instance is shared between
        // runtime objects, so this call must warn and leave the first one in place.
        new AnalyticsRuntime().Initialize(options, identification, null);

        Assert.Same(first, new AnalyticsRuntime().Instance);
        Assert.Contains(LoggedAt(LogType.Warning), w => w.StartsWith("[Analytics] An Instance of the SDK has already been created."));
    }

    [Fact]
    public void The_desktop_sink_writes_json_lines_and_logs_a_failed_write_instead_of_throwing()
    {
        var path = Data.File("analytics_events.jsonl");
        var sink = new VelithDesktopBinding("app", path, null);
        // Set before the event is logged, because the headers are expected inside the line written
        // for that event.
        sink.SetHeaderModifier("BraskPlayerId", "p");
        var consent = new List<bool>();

        sink.LogEvent("e1", new Dictionary<string, string> { ["k"] = "v" }, false);
        sink.AddTrackingConsentListener(consent.Add);
        // Single also proves that one event makes exactly one line, and parsing it proves that the
        // line is a complete JSON document.
        var line = JsonDocument.Parse(File.ReadAllLines(path).Single()).RootElement;
        Assert.Equal("e1", line.GetProperty("event").GetString());
        Assert.Equal("p", line.GetProperty("headers").GetProperty("BraskPlayerId").GetString());
        Assert.Equal(new[] { true }, consent);

        var errors = new List<string>();
        // The logger is global, so the old one is kept and restored in the finally block even if
        // an assertion or the write throws.
        var saved = Corvane.Logging.Logger.logger;
        Corvane.Logging.Logger.logger = new ErrorsLogger(errors);
        try
        {
            var broken = new VelithDesktopBinding("app", Data.Path, null); // a folder cannot be appended to
            broken.LogEvent("e2", new Dictionary<string, string>(), false);
        }
        finally
        {
            Corvane.Logging.Logger.logger = saved;
        }
        Assert.Single(errors);
    }

    /// <summary>
    /// Collects messages from the LogError overload without an exception and drops the rest, so an
    /// error logged with an exception would not be counted. WithFields returns the same object,
    /// which keeps messages from a derived logger in the same list.
    /// </summary>
    private sealed class ErrorsLogger(List<string> errors) : Corvane.Logging.ILogger
    {
        public Corvane.Logging.LogLevel LogLevel { get; set; }
        public Corvane.Logging.ILogger WithFields(IReadOnlyDictionary<string, object?> fields) => this;
        public void LogVerbose(string message, params object?[] values) { }
        public void LogDebug(string message, params object?[] values) { }
        public void LogInfo(string message, params object?[] values) { }
        public void LogWarning(string message, params object?[] values) { }
        /// <summary>
        /// The message is treated as a composite format string, so {0} takes the first value.
        /// </summary>
        public void LogError(string message, params object?[] values) => errors.Add(string.Format(message, values));
        public void LogFatal(string message, params object?[] values) { }
        public void LogVerbose(Exception exception, string message, params object?[] values) { }
        public void LogDebug(Exception exception, string message, params object?[] values) { }
        public void LogInfo(Exception exception, string message, params object?[] values) { }
        public void LogWarning(Exception exception, string message, params object?[] values) { }
        public void LogError(Exception exception, string message, params object?[] values) { }
        public void LogFatal(Exception exception, string message, params object?[] values) { }
    }
}

public class ConsentAttributionNotificationTests : EngineFixture
{
    /// <summary>
    /// The raw numbers are cast to the enum, which ties 2 to Granted and 3 to NotGranted;
    /// renumbering the enum would break these rows.
    /// </summary>
    [Theory]
    [InlineData(2, PlayerConsentStatus.Granted)]
    [InlineData(3, PlayerConsentStatus.NotGranted)]
    public void A_resolved_status_from_the_consent_source_reaches_every_listener(int reported, PlayerConsentStatus expected)
    {
        var binding = new PlayerConsentDesktopBinding();
        var consent = new PlayerConsent(binding);
        var seen = new List<PlayerConsentStatus>();
        consent.ConsentResolved += seen.Add;
        // Adding the same handler twice is deliberate: a multicast delegate keeps duplicates, so
        // one resolved status must give two entries.
        consent.ConsentResolved += seen.Add;

        binding.OnConsentResolved((PlayerConsentStatus)reported);

        Assert.Equal(new[] { expected, expected }, seen);
        // The event and the query are independent here: after a status was announced,
        // GetConsentStatus still reports NotApplicable.
        Assert.Equal(PlayerConsentStatus.NotApplicable, consent.GetConsentStatus());
        Assert.False(consent.ShouldAskForConsent());
    }

    private sealed class PreInstalled : IAndroidPreInstallValidator
    {
        public bool IsPreInstall() => true;
    }

    /// <summary>
    /// Gives attribution a recognisable DeviceId and neutral values elsewhere. Player is null
    /// despite its non-nullable type, so code that reads a member of it would throw, and
    /// PlayerUpdated discards its handlers.
    /// </summary>
    private sealed class FakeIdentification : IPlatformIdentification
    {
        public IPlatformPlayer Player => null!;
        public event Action<IPlatformPlayer> PlayerUpdated { add { } remove { } }
        public string DeviceId => "device-1";
        public string AdId => "";
        public string BundleId => "";
        public string? GameTokenId => "";
        public IInstallInfo CurrentInstall => default(InstallInfo);
        public IInstallInfo FirstInstall => default(InstallInfo);
        public bool IsReinstall => false;
        public bool IsFirstSession => true;
        public long SessionCount => 1;
        public DateTime CurrentSessionStartDate => default;
        public DateTime PreviousSessionStartDate => default;
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "tracker-a")]
    public void Attribution_starts_with_the_device_id_and_the_first_matching_pre_install_tracker(bool preInstalled, string? tracker)
    {
        var sdk = new DesktopAttributionSdk(Data.File("attribution.jsonl"));
        var adjust = new Adjust(sdk, preInstalled ? new PreInstalled() : null);
        var options = new AdjustOptions
        {
            Token = "faketoken000",
            PreInstallTrackers = [new("XIAOMI", "tracker-a"), new("xiaomi", "tracker-b")],
        };

        adjust.Initialize(options, new FakeIdentification());
        adjust.LogEvent("tok1");

        Assert.Equal(tracker, sdk.Config!.DefaultTracker);
        Assert.Equal("device-1", sdk.Config.ExternalDeviceId);
        Assert.Equal("device-1", sdk.Config.SessionCallbackParameters["fiu"]);
        Assert.True(sdk.Config.PreinstallTracking);
        Assert.Equal(AttributionLogLevel.Suppress, adjust.AdjustOwnLogLevel);
        Assert.Same(adjust, adjust.Instance);
        // With no validator exactly one warning is expected, and with one that answers true there
        // is none.
        Assert.Equal(preInstalled ? 0 : 1, LoggedAt(LogType.Warning).Count(w => w.StartsWith(XiaomiValidator.FailureMessage)));
        // One Initialize and one LogEvent leave two lines, and the token from the options must not
        // appear in them.
        Assert.Equal(2, File.ReadAllLines(Data.File("attribution.jsonl")).Length);
        Assert.DoesNotContain("faketoken000", File.ReadAllText(Data.File("attribution.jsonl")));
    }

    [Fact]
    public void Days_since_first_install_count_whole_days_from_the_first_call()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The lambda captures the variable, not its value, so assigning to now below moves the
        // clock. The first call fixes day zero: 86,399 seconds later is still 0, and one more
        // second completes 86,400 and gives 1.
        FirstInstall.LocalClock = () => now;
        try
        {
            Assert.Equal(0, FirstInstall.GetDaysSinceFirstInstall());
            now = now.AddSeconds(86399);
            Assert.Equal(0, FirstInstall.GetDaysSinceFirstInstall());
            now = now.AddSeconds(1);
            Assert.Equal(1, FirstInstall.GetDaysSinceFirstInstall());
        }
        finally
        {
            FirstInstall.LocalClock = () => DateTime.Now;
        }
    }

    /// <summary>
    /// 50 characters pass and 51 fail. The row with an empty title and 200 characters of
    /// description expects the description error, so that length check runs before the empty-title
    /// check.
    /// </summary>
    [Theory]
    [InlineData(50, 10, true, null)]
    [InlineData(51, 10, true, "Title exceeded the maximum size of 50 characters.")]
    [InlineData(0, 200, true, "Description exceeded the maximum size of 150 characters.")]
    [InlineData(0, 10, true, "Title cannot be null or empty.")]
    [InlineData(10, 10, false, "Cannot create notification without a trigger")]
    public void Notifications_are_checked_before_they_are_built(int titleLength, int descriptionLength, bool trigger, string? error)
    {
        var builder = NotificationBuilder.Create(new string('t', titleLength), new string('d', descriptionLength));
        // The return value can be ignored because the call changes the builder itself.
        if (trigger) builder.WithDateTimeTrigger(DateTime.UtcNow.AddHours(1));

        // Stays null when Build succeeds, which is what the row with a null error compares
        // against.
        string? seen = null;
        builder.Build().Match(_ => { }, e => seen = e.Message);

        Assert.Equal(error, seen);
    }

    [Fact]
    public void Scheduling_fills_in_the_first_channel_and_ids_cancel_by_their_text()
    {
        var center = new NotificationCenter();
        center.Initialize(new NotificationCenterOptions([new NotificationChannel("main", "Main", "", NotificationImportance.High)]), null, null);
        INotification? built = null;
        // No channel is named here, so the later "main" can come only from scheduling. The result
        // is unpacked by a callback, and built stays null if building fails.
        NotificationBuilder.Create("Energy", "Full again").WithDateTimeTrigger(DateTime.UtcNow).Build().IfSuccess(n => built = n);

        string? id = null;
        center.ScheduleLocalNotification(built!).IfSuccess(v => id = v);

        // Reads the object that was passed in, so scheduling must write the channel into that
        // notification itself.
        Assert.Equal("main", built!.ChannelId);
        Assert.True(center.CancelScheduledNotification(id!).IsSuccess);
        string? error = null;
        // Text that is not a valid id comes back as an error result, not as an exception.
        center.CancelScheduledNotification("x").IfError(e => error = e.Message);
        Assert.Equal("The id parameter is invalid.", error);
    }
}
