/*
 * Takes part in server-assigned experiments and remembers them between runs. ABTestRuntime builds
 * the shared ABTest, which takes its config source, serializer, logger and tracking post from the
 * options or falls back to defaults, then registers the stored tests as request parameters. After
 * that the config's Update event drives the work: ConfigUpdated merges the server's tests into the
 * stored list, saves it, logs attributions, refreshes the parameters and may post the tracked
 * experiments. By default the list lives in Preferences, as does the flag that disables new tests,
 * so a later run starts from both.
 */
using System.Collections.Specialized;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brask.Modules;
using Engine;

namespace Corvane.Platform.ABTest;

public interface IABTestDebug : IABTest
{
    ITestSerializer LocalTestSerializer { get; }
    void UpdateRemoteConfig(IReadOnlyList<ABTestTest> tests, bool force);
    void ConfigUpdated();
}

/// <summary>The server's tests from the remote-configuration document.</summary>
public class DefaultConfig : IConfig
{
    public const string TestsMember = "BraskABTests";
    public const string TrackingMember = "NubelTracking";

    /// <summary>
    /// Static, and so shared: constructing another DefaultConfig redirects the existing ones to the
    /// new source. The constructor refuses null, so the field is set once any instance exists.
    /// </summary>
    private static IRemoteConfig? remoteConfig;

    public DefaultConfig(IRemoteConfig remoteConfig) => DefaultConfig.remoteConfig = remoteConfig ?? throw new ArgumentNullException(nameof(remoteConfig));

    public event Action? Update
    {
        add => remoteConfig!.ConfigChanged += value;
        remove => remoteConfig!.ConfigChanged -= value;
    }

    public ABTestConfig Get()
    {
        var config = remoteConfig!.Get(TestsMember, new ABTestConfig()) ?? new ABTestConfig();
        // The tracking data has its own member in the document, so it replaces whatever the tests'
        // member held for it.
        config.NubelTracking = remoteConfig.Get(TrackingMember, new NubelTracking());
        return config;
    }

    public void AddCustomParameters(NameValueCollection parameters, bool update)
    {
        remoteConfig!.AddCustomParameters(parameters);
        if (update) remoteConfig.ForceUpdate();
    }
}

/// <summary>Keeps the known tests in the preferences as the Base64 text of their binary records.</summary>
public class DefaultSerializer : ITestSerializer
{
    public const string Key = "ABTest.KnowTests";
    public const string LastSavedHashKey = "Brask.ABTests.DefaultSerializer.LastSavedHash";

    private readonly ITestSerializer? remoteTestSerializer;

    public DefaultSerializer(ITestSerializer? remoteTestSerializer = null) => this.remoteTestSerializer = remoteTestSerializer;

    public int LastSavedHash => Preferences.GetInt(LastSavedHashKey, 0);

    public void Save(ABTestTest[] tests)
    {
        Preferences.SetString(Key, Encode(tests));
        if (remoteTestSerializer != null)
        {
            remoteTestSerializer.Save(tests);
            // The hash is stored only when a remote serializer took the list, so LastSavedHash
            // describes the last list handed over and reads 0 before that.
            Preferences.SetInt(LastSavedHashKey, HashCalculator.CalculateTestsHash(tests));
        }
        Preferences.Save();
    }

    public ABTestTest[] Load()
    {
        var text = Preferences.GetString(Key, "");
        if (string.IsNullOrEmpty(text)) return Array.Empty<ABTestTest>();
        if (TryDecode(text, out var tests)) return tests;
        // Dropping the unreadable entry lets the next Load return an empty list without decoding
        // and warning again. A remote copy is cleared with it.
        Clear();
        return Array.Empty<ABTestTest>();
    }

    public void Clear()
    {
        Preferences.DeleteKey(Key);
        remoteTestSerializer?.Clear();
    }

    internal static string Encode(IReadOnlyList<ABTestTest> tests) => Convert.ToBase64String(TestRecords.Write(tests));

    /// <summary>A damaged or foreign entry is refused with a warning, never turned into objects.</summary>
    internal static bool TryDecode(string text, out ABTestTest[] tests)
    {
        // Bad Base64 and a refused record list both arrive as FormatException, the one type caught
        // here; TestRecords.Read turns the decoder's errors into it.
        try
        {
            tests = TestRecords.Read(Convert.FromBase64String(text));
            return true;
        }
        catch (FormatException e)
        {
            Log.Warning("AbTest: the stored test list is damaged and is dropped: " + e.Message);
            tests = Array.Empty<ABTestTest>();
            return false;
        }
    }
}

/// <summary>A copy of the known tests for debugging, with engine log lines.</summary>
public class DebugSerializer : ITestSerializer
{
    public const string Key = "Brask.ABTests.Debug.Serializer";

    public void Save(ABTestTest[] tests)
    {
        Log.Info("AbTest: saving remotely tests: " + string.Concat(tests.Select(t => " | " + t)));
        Preferences.SetString(Key, DefaultSerializer.Encode(tests));
        Preferences.Save();
    }

    public ABTestTest[] Load()
    {
        var text = Preferences.GetString(Key, "");
        var tests = !string.IsNullOrEmpty(text) && DefaultSerializer.TryDecode(text, out var read) ? read : Array.Empty<ABTestTest>();
        Log.Info("AbTest: loading remote tests with hash: " + HashCalculator.CalculateTestsHash(tests));
        return tests;
    }

    public void Clear()
    {
        Log.Info("AbTest: clearing remote tests");
        Preferences.DeleteKey(Key);
    }
}

/// <summary>Marks each distinct attribution once in the preferences; it sends nothing.</summary>
public class DefaultLogger : IABTestAnalyticsLogger
{
    public void LogEvent(string eventId, Dictionary<string, object?> parameters)
    {
        // The key is the event id and the non-null values run together in the dictionary's order:
        // name shop, version 2 and formatted group B give ABTestLogEventABTestAttributionshop2B. A
        // new version or group therefore makes a new mark.
        var key = new StringBuilder("ABTestLogEvent").Append(eventId);
        foreach (var value in parameters.Values)
        {
            if (value != null) key.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        if (!Preferences.HasKey(key.ToString())) Preferences.SetInt(key.ToString(), 1);
    }
}

/// <summary>
/// Gives a test list a number that stays comparable between runs, which DefaultSerializer needs for
/// the value it stores; string.GetHashCode can differ from one process to the next.
/// </summary>
public static class HashCalculator
{
    /// <summary>The tests sorted by name, their text forms joined, hashed by the two-accumulator 33 XOR rule.</summary>
    public static int CalculateTestsHash(IEnumerable<ABTestTest> tests)
    {
        var text = string.Concat(tests.OrderBy(t => t.name, StringComparer.Ordinal).Select(t => t.ToString()));
        unchecked
        {
            // Characters at even positions go into h1 and those at odd positions into h2, and
            // overflow wraps. An empty list leaves both at 5381 and gives 371857150; the text "a"
            // changes only h1, to 177604, and gives 372029373.
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length && text[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ text[i];
                if (i + 1 >= text.Length || text[i + 1] == '\0') break;
                h2 = (h2 * 33) ^ text[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }
}

/// <summary>
/// The experiments the player takes part in: the server assigns groups through the
/// remote-configuration document; the client remembers every test it has seen, sends each
/// unfinished test's version back with the next download, records attributions and reports the
/// experiments the player was counted in.
/// </summary>
public class ABTest : IABTestDebug
{
    public const string DisableKey = "Brask.ABTests.DisableTestsForUser";
    public const string TrackingPath = "/api/v1/experiments/trackings";

    private readonly IConfig config;
    private readonly ITestSerializer serializer;
    private readonly IABTestAnalyticsLogger logger;
    private readonly NubelTrackingPost trackingPost;
    private bool updatesAllowed;

    public ABTest(ABTestOptions? options, IRemoteConfig remoteConfig)
    {
        var given = options ?? default;
        config = given.customConfig ?? new DefaultConfig(remoteConfig);
        serializer = given.customTestSerializer ?? new DefaultSerializer();
        logger = given.customLogger ?? new DefaultLogger();
        trackingPost = given.customNubelTrackingCallback ?? ((url, path, body) => SecureNetworking.Post(url, path, null, null, body, null));
        // Read before subscribing, since ConfigUpdated uses it to decide whether new tests are
        // burned.
        updatesAllowed = !Preferences.HasKey(DisableKey);
        config.Update += ConfigUpdated;
        UpdateRemoteConfig(serializer.Load(), false);
    }

    public ITestSerializer LocalTestSerializer => serializer;

    public ABTestTest[] GetTests() => config.Get().tests ?? Array.Empty<ABTestTest>();

    public void UpdateRemoteConfig(IReadOnlyList<ABTestTest> tests, bool force)
    {
        var parameters = new NameValueCollection();
        // An unfinished test shop at version 2 becomes the parameter abt[shop] with the value 2;
        // finished tests are left out.
        foreach (var test in tests.Where(t => !t.IsFinished))
            parameters.Add("abt[" + test.name + "]", test.version.ToString(CultureInfo.InvariantCulture));
        config.AddCustomParameters(parameters, force);
    }

    public void ConfigUpdated()
    {
        var remote = config.Get();
        // A missing list leaves the stored tests and the parameters untouched, while an empty one
        // still runs the steps below on the stored tests.
        if (remote.tests == null) return;
        var known = serializer.Load().ToList();
        bool forced = false;
        foreach (var test in remote.tests.Where(t => t != null))
        {
            var existing = known.FirstOrDefault(k => string.Equals(k.name, test.name, StringComparison.Ordinal));
            if (existing != null)
            {
                existing.version = test.version;
                existing.group = test.group;
                existing.state = test.state;
                continue;
            }
            known.Add(test);
            if (!updatesAllowed)
            {
                // A new test met while new tests are disabled is stored burned, and the parameters
                // are sent again at once. Saving comes before that forced update, so if the
                // download raises the event again, the test is already known, nothing is forced
                // and the chain ends.
                test.Burn();
                forced = true;
            }
        }
        serializer.Save(known.ToArray());
        var tracking = remote.NubelTracking;
        // Remembered tests that the server no longer sends are covered too. This runs on each
        // config change; DefaultLogger marks a repeated attribution only once, but a custom logger
        // gets every call.
        foreach (var test in known.Where(t => t.IsTrackable))
        {
            var parameters = new Dictionary<string, object?> { ["name"] = test.name, ["version"] = test.version, ["group"] = test.FormattedGroup };
            if (tracking != null && test.isNubelExperiment && !string.IsNullOrEmpty(tracking.trackingKey)) parameters[tracking.trackingKey] = tracking.trackingValue;
            logger.LogEvent("ABTestAttribution", parameters);
        }
        UpdateRemoteConfig(known, forced);
        // The post needs a tracking value and at least one Nubel experiment. Unlike the extra
        // attribution parameter, it does not depend on the tracking key.
        if (tracking == null || string.IsNullOrEmpty(tracking.trackingValue)) return;
        var slugs = known.Where(t => t.isNubelExperiment).Select(t => t.name).ToArray();
        if (slugs.Length == 0) return;
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["tracking_id"] = tracking.trackingValue, ["experiment_slugs"] = slugs });
        trackingPost(LiveOps.LiveOpsSettings.Current.ExperimentsUrl, TrackingPath, Encoding.UTF8.GetBytes(body));
    }

    public void DisableNewTests()
    {
        // Both are needed: the field is read from the preferences only at construction, so the
        // stored key alone would not affect this instance.
        Preferences.SetInt(DisableKey, 1);
        updatesAllowed = false;
    }

    public void ResetDisableNewTests()
    {
        Preferences.DeleteKey(DisableKey);
        updatesAllowed = true;
    }

    public void DisableSpecificTest(string testName)
    {
        var known = serializer.Load().ToList();
        var test = known.FirstOrDefault(t => string.Equals(t.name, testName, StringComparison.Ordinal));
        if (test == null)
        {
            // An unknown name gets a record of its own, so the burn can be stored before the
            // server has sent the test.
            test = new ABTestTest { name = testName, version = 1, group = "" };
            known.Add(test);
        }
        test.Burn();
        serializer.Save(known.ToArray());
    }
}

/// <summary>The process's one A/B-test service.</summary>
public static class ABTestRuntime
{
    public const string AlreadyCreatedMessage = "[ABTest] An Instance of the SDK has already been created. You can access it through ABTestRuntime.Instance. Returning the Shared Instance.";
    public const string NotCreatedMessage = "[ABTest] A Shared Instance has not been created yet. You need to manually create an instance via CreateInstance to be able to retrieve it.";

    private static ABTest? instance;

    public static ABTest Instance => instance ?? throw new NullReferenceException(NotCreatedMessage);

    public static void Initialize(ABTestOptions? options, IRemoteConfig remoteConfig)
    {
        if (instance != null)
        {
            Log.Warning(AlreadyCreatedMessage);
            return;
        }
        // The field is set after the constructor returns, so a custom part called during
        // construction cannot use Instance yet.
        instance = new ABTest(options, remoteConfig);
    }

    public static ABTest CreateInstance(ABTestOptions? options, IRemoteConfig remoteConfig)
    {
        Initialize(options, remoteConfig);
        return Instance;
    }

    /// <summary>
    /// Lets the next Initialize build a new instance; the stored tests and the disable flag stay in
    /// the preferences.
    /// </summary>
    internal static void Reset() => instance = null;
}
