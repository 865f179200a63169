/*
 * Tests the downloaded configuration document and the A/B tests that are read from it.
 * RemoteConfigTests runs downloads against a loopback server or a fake get delegate and checks the
 * order of events, the caching and the typed reads. ABTestTests places an ABTest on such a config:
 * a download delivers a test list, which is stored in Preferences and sent back as query
 * parameters on the next download. Its fake get answers inside the call, so those tests assert
 * without stepping frames. The remaining tests cover the stored list's format, damaged entries and
 * the list hash.
 */
using System.Collections.Specialized;
using System.Text;
using Corvane.Platform;
using Corvane.Platform.ABTest;
using Corvane.Platform.RemoteConfig;
using Engine;
using LiveOps.Tests.LiveOps;
using Platform.Tests.Platform;
using RemoteConfigService = Corvane.Platform.RemoteConfig.RemoteConfig;

namespace LiveOps.Tests.RemoteConfig;

public sealed class Tuning
{
    /// <summary>
    /// Stays 0 when nothing was read, so the tests use nonzero speeds in their documents to tell a
    /// real value from a missing one.
    /// </summary>
    public int Speed { get; set; }
    public string? Mode { get; set; }
}

public class RemoteConfigTests : LiveOpsFixture
{
    private readonly List<string> heard = new();

    /// <summary>
    /// With get left null the config uses its own HTTP client and url must lead somewhere; a
    /// delegate takes over the transfer and url is not contacted. The events go into heard in the
    /// order they are raised.
    /// </summary>
    private RemoteConfigService Create(string url, HTTPClientGet? get = null)
    {
        var config = new RemoteConfigService(null, Analytics, Platform.DeviceInfo, Platform.Identification, get, null,
            new RemoteConfigApiCredentials(url, "rcuser", RemoteConfigPassword));
        config.DownloadStarted += () => heard.Add("started");
        config.DownloadFinished += () => heard.Add("finished");
        config.DownloadFailed += () => heard.Add("failed");
        config.ConfigChanged += () => heard.Add("changed");
        config.ConfigUnchanged += () => heard.Add("unchanged");
        return config;
    }

    [Fact]
    public void A_download_sends_the_device_query_with_basic_credentials_and_keeps_the_document()
    {
        // The server is given a single answer for two downloads, so the second one receives the
        // same text and has to end in "unchanged".
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{\"Tuning\":{\"Speed\":4}}"));
        var config = Create(server.Url);
        config.AddCustomParameters(new NameValueCollection { { "abt[speed]", "-2" } });

        config.Download();
        Assert.True(StepUntil(() => heard.Contains("finished")));
        var cached = config.Get<Tuning>("Tuning");
        config.Download();
        Assert.True(StepUntil(() => heard.Count(h => h == "finished") == 2));

        var request = server.Requests[0];
        Assert.StartsWith("/config?region=", request.Target);
        Assert.Contains("&fiu=" + Uri.EscapeDataString(Platform.Identification.DeviceId), request.Target);
        Assert.Contains("&platform=Editor&", request.Target);
        // Custom parameters come after the device's own, and the brackets in the name are escaped
        // as %5B and %5D.
        Assert.EndsWith("&abt%5Bspeed%5D=-2", request.Target);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("rcuser:" + RemoteConfigPassword)), request.Header("Authorization"));
        // The changed or unchanged event comes before "finished", so a listener to "finished"
        // already sees the new document.
        Assert.Equal(new[] { "started", "changed", "finished", "started", "unchanged", "finished" }, heard);
        Assert.Equal(4, cached!.Speed);
        // The typed object is kept between reads, and a download that brings the same text does
        // not discard it.
        Assert.Same(cached, config.Get<Tuning>("Tuning"));
        Assert.Equal("{\"Tuning\":{\"Speed\":4}}", Preferences.GetString(RemoteConfigService.CacheKey));
    }

    [Fact]
    public void A_failed_download_keeps_the_previous_document()
    {
        using var server = new LoopbackHttp(new LoopbackHttp.Answer(200, "{\"Tuning\":{\"Speed\":1}}"), new LoopbackHttp.Answer(500, "broken"));
        var config = Create(server.Url);

        config.Download();
        Assert.True(StepUntil(() => heard.Contains("finished")));
        config.Download();
        // The second answer has status 500 and ends in "failed". The document from the first
        // download must still be readable, hence Speed 1 below.
        Assert.True(StepUntil(() => heard.Contains("failed")));

        Assert.Equal(1, config.Get<Tuning>("Tuning")!.Speed);
    }

    /// <summary>
    /// The first row is read from the document. In the others the member is null, absent or of the
    /// wrong type, or the text is not JSON or is empty. Each of these gives the caller's default,
    /// with Speed 0 and Mode "default", and raises no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"Tuning\":{\"Speed\":7,\"Mode\":\"fast\"}}", 7, "fast")]
    [InlineData("{\"Tuning\":null}", 0, "default")]
    [InlineData("{\"Other\":1}", 0, "default")]
    [InlineData("{\"Tuning\":\"not an object\"}", 0, "default")]
    [InlineData("not json at all", 0, "default")]
    [InlineData("", 0, "default")]
    public void Typed_reads_answer_the_member_or_the_default(string document, int speed, string mode)
    {
        // Nothing listens at this address and no download is started; the document is put in by
        // hand on the next line.
        var config = Create(Loopback.ClosedHttp());
        config.UpdateLocalConfig(document);

        var value = config.Get("Tuning", new Tuning { Mode = "default" });

        Assert.Equal((speed, mode), (value!.Speed, value.Mode));
    }

    [Fact]
    public void Force_update_during_a_download_drops_the_first_answer_and_downloads_again()
    {
        var completions = new List<Action<bool, string>>();
        // The fake get stores its completion callbacks without calling them, so the test decides
        // when each download ends and in what order.
        var config = Create("https://config.invalid/", (_, _, _, _, done, _) => completions.Add(done));
        config.UpdateLocalConfig("{\"Tuning\":{\"Speed\":1}}");
        // Removes whatever the setup above has raised, so that the list checked below belongs to
        // the downloads alone.
        heard.Clear();

        config.Download();
        config.ForceUpdate();
        // Read while the second download is open. ForceUpdate has already dropped the old
        // document, so this gives 0 and not the earlier 1.
        var during = config.Get<Tuning>("Tuning")!.Speed;
        // The answer to the download that was overtaken. It must raise no event and leave no
        // value, so Speed 2 never shows and the events hold one "changed" and one "finished".
        completions[0](true, "{\"Tuning\":{\"Speed\":2}}");
        completions[1](true, "{\"Tuning\":{\"Speed\":3}}");

        Assert.Equal(0, during);
        Assert.Equal(new[] { "started", "started", "changed", "finished" }, heard);
        Assert.Equal(3, config.Get<Tuning>("Tuning")!.Speed);
    }

    /// <summary>
    /// Eleven minutes are 660 s. After 600 s the resume adds no download and the count stays 1;
    /// after 661 s it adds one and makes 2.
    /// </summary>
    [Theory]
    [InlineData(600, 1)]
    [InlineData(661, 2)]
    public void A_resume_downloads_again_only_after_eleven_minutes(float seconds, int downloads)
    {
        int calls = 0;
        // Every download fails at once. The waiting time therefore also runs from a failed
        // attempt, or the 600 s row would count a second call.
        var config = Create("https://config.invalid/", (_, _, _, _, done, _) => { calls++; done(false, ""); });
        float now = 5;
        // The clock returns seconds and reads the captured variable, so adding to now moves time
        // forward without waiting.
        config.Clock = () => now;

        config.Download();
        now += seconds;
        config.OnPause(true);
        config.OnPause(false);

        Assert.Equal(downloads, calls);
    }
}

public class ABTestTests : LiveOpsFixture
{
    private readonly Queue<string> documents = new();
    /// <summary>
    /// The answer used once the queue is empty. It starts as an empty object, so a download made
    /// before Serve finds no tests.
    /// </summary>
    private string document = "{}";
    private readonly List<NameValueCollection> queries = new();
    private readonly List<(string Url, string Path, string Body)> posts = new();
    private readonly List<(string Id, Dictionary<string, object?> Parameters)> attributions = new();
    private RemoteConfigService? config;

    private sealed class Attributions : IABTestAnalyticsLogger
    {
        private readonly List<(string, Dictionary<string, object?>)> into;
        public Attributions(List<(string, Dictionary<string, object?>)> into) => this.into = into;
        public void LogEvent(string eventId, Dictionary<string, object?> parameters) => into.Add((eventId, parameters));
    }

    /// <summary>
    /// Builds the config with a fake get that records the query, picks the document and completes
    /// before it returns. A download started from within another one is therefore also finished by
    /// the time the outer call ends. Call this before Serve, which needs config to be set.
    /// </summary>
    private ABTest Create()
    {
        config = new RemoteConfigService(null, Analytics, Platform.DeviceInfo, Platform.Identification,
            (_, _, _, _, done, query) =>
            {
                queries.Add(query!);
                if (documents.Count > 0) document = documents.Dequeue();
                done(true, document);
            }, null, new RemoteConfigApiCredentials("https://config.invalid/", null, null));
        return new ABTest(new ABTestOptions
        {
            customLogger = new Attributions(attributions!),
            customNubelTrackingCallback = (url, path, body) => posts.Add((url, path, Encoding.UTF8.GetString(body))),
        }, config);
    }

    /// <summary>
    /// Builds a configuration document around the given test entries. Without a tracking text that
    /// member is left out altogether, not written as empty.
    /// </summary>
    private static string Tests(string tests, string tracking = "") =>
        "{\"BraskABTests\":{\"tests\":[" + tests + "]}" + (tracking == "" ? "" : ",\"NubelTracking\":" + tracking) + "}";

    /// <summary>The next downloads answer these documents in turn, the last one from then on.</summary>
    private void Serve(params string[] texts)
    {
        foreach (var text in texts) documents.Enqueue(text);
        // Starts one download only. Further documents stay queued for the downloads that follow,
        // whether the test or the code under test starts them.
        config!.Download();
    }

    [Fact]
    public void Server_tests_are_remembered_attributed_reported_and_their_versions_sent_back()
    {
        var abTest = Create();
        Serve(Tests("{\"name\":\"speed\",\"group\":\"b\",\"version\":3,\"isNubelExperiment\":true},{\"name\":\"old\",\"version\":1,\"state\":\"finished\"}",
            "{\"trackingKey\":\"cohort\",\"trackingValue\":\"trk-1\"}"));
        // The first download delivered the versions; this second one is needed to see them in a
        // query.
        config!.Download();

        var known = new DefaultSerializer().Load();
        // Both tests are remembered, the finished one too, and a missing group prints as (undef).
        Assert.Equal(new[] { "speed:3=b", "old:1=(undef)" }, known.Select(t => t.ToString()));
        Assert.Equal(new[] { "speed:3=b" }, abTest.GetTests().Take(1).Select(t => t.ToString()));
        var last = queries.Last();
        Assert.Equal("3", last["abt[speed]"]);
        // A finished test stays in the store, but its version is not sent to the server.
        Assert.Null(last["abt[old]"]);
        // The same event may be logged again by the second download, so repeats are folded by id
        // and the first one is checked.
        var attribution = Assert.Single(attributions.DistinctBy(a => a.Id));
        // The tracking key from the document becomes the parameter's name and the tracking value
        // its content: "cohort" holds "trk-1".
        Assert.Equal(("ABTestAttribution", "speed", 3, "b", "trk-1"), (attribution.Id, attribution.Parameters["name"], attribution.Parameters["version"], attribution.Parameters["group"], attribution.Parameters["cohort"]));
        // The report lists "speed", which carries the experiment flag; "old" has no flag and is
        // finished, and is left out.
        Assert.Equal(("https://experiments.corvane.invalid/", "/api/v1/experiments/trackings", "{\"tracking_id\":\"trk-1\",\"experiment_slugs\":[\"speed\"]}"), posts[0]);
    }

    [Fact]
    public void After_opting_out_a_new_test_is_burned_sent_negative_and_forces_a_download_until_the_server_overwrites_it()
    {
        var abTest = Create();
        abTest.DisableNewTests();
        // The baseline is taken after Create and the opt-out, so that queries made during setup
        // are not counted below.
        int before = queries.Count;

        // the server leaves a burned test out of its next answer
        Serve(Tests("{\"name\":\"speed\",\"group\":\"b\",\"version\":3}"), Tests(""));

        // Version 3 is stored negated as -3. It stays stored although the second answer no longer
        // lists the test.
        Assert.Equal(-3, new DefaultSerializer().Load().Single().version);
        // One query comes from Serve and one from the download that the burned test forces. The
        // second is the one that carries -3.
        Assert.Equal(before + 2, queries.Count);
        Assert.Equal("-3", queries.Last()["abt[speed]"]);
        Assert.Empty(attributions);

        // With the opt-out lifted, version 4 from the server takes the place of the burned -3,
        // along with its group.
        abTest.ResetDisableNewTests();
        Serve(Tests("{\"name\":\"speed\",\"group\":\"c\",\"version\":4}"));
        Assert.Equal("speed:4=c", new DefaultSerializer().Load().Single().ToString());
    }

    [Fact]
    public void Disabling_a_test_not_yet_known_stores_it_burned()
    {
        var abTest = Create();
        abTest.DisableSpecificTest("later");
        // There is no version to negate for an unknown test, so -1 is stored, with an empty group.
        Assert.Equal(("later", -1, ""), new DefaultSerializer().Load().Select(t => (t.name, t.version, t.group)).Single());
    }

    [Fact]
    public void The_stored_list_reads_back_and_writes_back_to_the_same_text()
    {
        // Mixes an empty state, a null group, a negative version and both values of the flag,
        // since an empty text and null must come back as different values.
        var tests = new[]
        {
            new ABTestTest { name = "speed", group = "b", version = 3, state = "", isNubelExperiment = true },
            new ABTestTest { name = "old", group = null, version = -1, state = "finished" },
        };
        var serializer = new DefaultSerializer();
        serializer.Save(tests);
        var stored = Preferences.GetString(DefaultSerializer.Key);

        var read = serializer.Load();
        // Saving what was read must produce the identical text, which would show a field that is
        // lost or reordered on the way.
        serializer.Save(read);

        Assert.Equal(stored, Preferences.GetString(DefaultSerializer.Key));
        Assert.Equal(tests.Select(t => (t.name, t.group, t.version, t.state, t.isNubelExperiment)), read.Select(t => (t.name, t.group, t.version, t.state, t.isNubelExperiment)));
    }

    /// <summary>
    /// The entries fail at different stages: text that can't be decoded from base64, decoded bytes
    /// that give no list, JSON where a binary record is expected, and a complete record of a
    /// foreign class.
    /// </summary>
    public static IEnumerable<object[]> CraftedEntries() => new[]
    {
        new object[] { "not base64 !" },
        new object[] { Convert.ToBase64String(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0 }) },
        new object[] { Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"tests\":[]}")) },
        // a well-formed record of another class with other members: the reader creates nothing from it
        new object[] { Convert.ToBase64String(ForeignRecord()) },
    };

    /// <summary>
    /// Writes the record by hand, so the order and width of the writes are the format. A cast to
    /// byte writes one byte, a bare int writes four, and a string is preceded by its length;
    /// dropping a cast would shift all that follows.
    /// </summary>
    private static byte[] ForeignRecord()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("System.Diagnostics.Process, Version=4.0.0.0");
        w.Write((byte)5); w.Write(1); w.Write("System.Diagnostics.ProcessStartInfo"); w.Write(1); w.Write("FileName");
        w.Write((byte)1); w.Write(2);
        w.Write((byte)6); w.Write(3); w.Write("calc.exe");
        w.Write((byte)11);
        w.Flush();
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(CraftedEntries))]
    public void A_damaged_or_crafted_entry_is_dropped_with_a_warning(string stored)
    {
        Preferences.SetString(DefaultSerializer.Key, stored);

        var loaded = new DefaultSerializer().Load();

        Assert.Empty(loaded);
        // The damaged entry is also deleted, so the next load starts from an empty store and does
        // not meet it again.
        Assert.False(Preferences.HasKey(DefaultSerializer.Key));
        Assert.Contains(LoggedAt(LogType.Warning), l => l.StartsWith("AbTest: the stored test list is damaged and is dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_list_hash_runs_over_the_sorted_text_forms()
    {
        // The tests are given as b, a while the expected text begins with a, which shows the
        // sorting. The text forms are joined without a separator, and an empty group prints as
        // (undef).
        var tests = new[] { new ABTestTest { name = "b", version = 2, group = "x" }, new ABTestTest { name = "a", version = 1, group = "" } };

        Assert.Equal(Hash("a:1=(undef)b:2=x"), HashCalculator.CalculateTestsHash(tests));
    }

    /// <summary>
    /// Works out the expected value separately from the code under test. Unlike string.GetHashCode
    /// it gives the same result in every process. Characters at even positions go into h1 and those
    /// at odd positions into h2. For "a", h1 becomes (5381 × 33) ^ 97 = 177573 ^ 97 = 177604 and h2
    /// stays 5381. The arithmetic must wrap, hence unchecked.
    /// </summary>
    private static int Hash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length; i++)
            {
                if (i % 2 == 0) h1 = (h1 * 33) ^ text[i];
                else h2 = (h2 * 33) ^ text[i];
            }
            return h1 + h2 * 1566083941;
        }
    }
}
