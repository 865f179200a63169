/*
 * Drives a localization download from start to finish against loopback HTTP servers: one answers
 * the request for a record, another serves the table that the record points to. The constructor
 * sets up built tables at version 2.0, so a test states only what differs from a plain successful
 * update. Exchange links the two servers, and Download runs the request and returns the status
 * handed to the callback. The checks then read the merged text, the files on disk, the log and the
 * requests each server received. The settings live in a static, so Dispose puts the earlier object
 * back after each test.
 */
using Corvane.Localization;
using Corvane.Localization.Internal;
using Engine;
using Platform.Tests.Platform;
using static Platform.Tests.Platform.Loopback;
using Status = Corvane.Localization.RemoteAssetsClient.LocalizationStatus;

namespace Platform.Tests.Localization;

public class RemoteDownloadTests : LocalizationFixture
{
    /// <summary>
    /// Field initializers run before the constructor bodies, so this captures the settings that
    /// were current before the test installs its own.
    /// </summary>
    private readonly RemoteLocalizationSettings savedSettings = RemoteLocalizationSettings.Current;
    private readonly List<IDisposable> servers = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this baseline is set up afresh every time. The
    /// built English table holds a = A1 and b = B1 at version 2.0. The default record says 2.1 and
    /// so counts as newer, while tests that expect no merge look for A1.
    /// </summary>
    public RemoteDownloadTests()
    {
        // A new object is installed rather than the current one changed, so a test that alters it,
        // as the one setting DownloadHosts does, leaves the saved settings as they were.
        RemoteLocalizationSettings.Current = new RemoteLocalizationSettings { DefaultRecordTimeout = 5, DownloadTimeout = 5 };
        WriteMetadata("2.0", "en", "fr");
        WriteBuilt("en.json", Table("2.0", ("a", "A1"), ("b", "B1")));
        Select();
    }

    /// <summary>
    /// Starts a server and puts it in the list that Dispose walks, so a test need not close it even
    /// when an assertion fails halfway.
    /// </summary>
    private LoopbackHttp Server(params LoopbackHttp.Answer[] answers)
    {
        var server = new LoopbackHttp(answers);
        servers.Add(server);
        return server;
    }

    /// <summary>
    /// Builds the JSON the service answers with. It carries two separate versions: the number in
    /// version is compared with the record stored on the device, and the dotted one in the metadata
    /// with the version of the built tables. A null dotted version leaves the metadata empty, which
    /// gives the case of a missing key.
    /// </summary>
    private static string Record(string url, string language = "en", long version = 5, string? dotted = "2.1") =>
        System.Text.Json.JsonSerializer.Serialize(new LocalizationInfo
        {
            url = url,
            language = language,
            version = version,
            assetSize = 10,
            metadata = dotted == null ? new() : new() { ["brask_i18n_version"] = dotted },
        });

    /// <summary>
    /// Runs one download to its end and returns what the callback received. The outcome starts as
    /// ServerError, so the count of calls matters: without it, a callback that was not invoked
    /// would look like a real server error. The trailing slash of the address is trimmed because
    /// the client adds a path that begins with one.
    /// </summary>
    private (Status Status, RemoteAssetsClient.DownloadInfo? Info) Download(string serviceUrl, int timeout = 0)
    {
        var client = new RemoteAssetsClient(serviceUrl.TrimEnd('/'), "Tarrowind", 1234);
        (Status, RemoteAssetsClient.DownloadInfo?) outcome = (Status.ServerError, null);
        var called = 0;
        Run(() => Corvane.Localization.Localization.DownloadFromRemoteAssetsAsync(client, (s, i) => { called++; outcome = (s, i); }, timeout), 20);
        Assert.Equal(1, called);
        return outcome;
    }

    /// <summary>
    /// The file server has to start first, since its address with the port it was given goes into
    /// the record that the service hands out.
    /// </summary>
    private (LoopbackHttp Service, LoopbackHttp Files) Exchange(LoopbackHttp.Answer file, Func<string, string> record)
    {
        var files = Server(file);
        var service = Server(new LoopbackHttp.Answer(200, record(files.Url + "en.json")));
        return (service, files);
    }

    /// <summary>
    /// Counts only the loads after CountLoads is called. The load caused by the constructor's
    /// Select is over by then, so a value of 1 means a single reload by the download.
    /// </summary>
    private int loads;

    private void CountLoads() => Corvane.Localization.Localization.StringsLoaded += () => loads++;

    /// <summary>
    /// The second language holds an ampersand and an equals sign. They must arrive as %26 and %3D,
    /// or "en&amp;x=1" would add a parameter x of its own to the query.
    /// </summary>
    [Fact]
    public void The_record_address_carries_the_language_platform_build_and_project_escaped()
    {
        var client = new RemoteAssetsClient("https://svc.example", "Tarrowind", 1234);
        Assert.Equal("https://svc.example/api/url/localization?language=en&platform=android&buildNumber=1234&projectName=Tarrowind", client.GetLocalizationUrl("en"));
        Assert.EndsWith("?language=en%26x%3D1&platform=android&buildNumber=1234&projectName=Tarrowind", client.GetLocalizationUrl("en&x=1"));
    }

    /// <summary>
    /// Record 2.1 is newer than the built 2.0, so the file is fetched. The table holds only a,
    /// which becomes A2, while b keeps B1 from the built table: the download is laid over the built
    /// strings and does not replace them. The record is stored as well, and no file ending in
    /// .download stays behind.
    /// </summary>
    [Fact]
    public void A_newer_table_is_downloaded_recorded_and_merged()
    {
        CountLoads();
        var (service, files) = Exchange(new(200, Table("2.1", ("a", "A2"))), url => Record(url));
        var (status, info) = Download(service.Url);
        Assert.Equal(Status.SameLanguageDownloaded, status);
        Assert.Equal(("en", FileProvider.DownloadedLanguagePath("en")), (info!.language, info.path));
        Assert.Equal(("A2", "B1"), (Text("a"), Text("b")));
        Assert.Equal(1, loads);
        Assert.Single(files.Requests);
        Assert.StartsWith("/api/url/localization?language=en&platform=android&buildNumber=1234&projectName=Tarrowind", service.Requests[0].Target);
        var stored = JsonApi.DeserializeLocalizationInfo(File.ReadAllText(FileProvider.DownloadedLanguageMetaDataPath("en")))!;
        Assert.Equal(5, stored.version);
        Assert.Empty(Directory.GetFiles(FileProvider.DownloadedLanguagesPath, "*.download"));
    }

    /// <summary>
    /// The stored record and the offered one both have version 5, and that alone decides the
    /// matter: the dotted version 2.1 would have passed the check against the built 2.0. Only the
    /// record is put on the device, not a table, and its own address is not contacted.
    /// </summary>
    [Fact]
    public void The_same_record_version_on_the_device_is_latest_and_fetches_no_file()
    {
        Directory.CreateDirectory(FileProvider.DownloadedLanguagesPath);
        File.WriteAllText(FileProvider.DownloadedLanguageMetaDataPath("en"), Record("http://127.0.0.1:1/en.json", version: 5));
        var (service, files) = Exchange(new(200, Table("2.1", ("a", "A2"))), url => Record(url, version: 5));
        Assert.Equal(Status.Latest, Download(service.Url).Status);
        Assert.Empty(files.Requests);
        Assert.Contains("[Corvane.Localization.Internal.DataLoader] Download finished: Latest", LoggedAt(LogType.Info));
    }

    /// <summary>
    /// The built version is 2.0, so an equal 2.0, a smaller 1.9, a missing key and text that is no
    /// version all end as UserCancel before the file server sees a request. The log message is what
    /// tells the four causes apart.
    /// </summary>
    [Theory]
    [InlineData("2.0", "Remote version is the same as local one")]
    [InlineData("1.9", "Remote version is the SMALLER than local one")]
    [InlineData(null, "File metadata does not contain the brask_i18n_version key")]
    [InlineData("two", "Failed to create version objects from strings 2.0 and two")]
    public void A_record_not_newer_than_the_built_tables_is_cancelled(string? dotted, string message)
    {
        var (service, files) = Exchange(new(200, Table("2.1", ("a", "A2"))), url => Record(url, dotted: dotted));
        Assert.Equal(Status.UserCancel, Download(service.Url).Status);
        Assert.Empty(files.Requests);
        Assert.Contains(Logged, l => l.Text.Contains(message));
        Assert.Equal("A1", Text("a"));
    }

    /// <summary>
    /// With the metadata file gone there is no local version to compare with, so the check that
    /// would cancel an older record gives way to a warning and the table is taken. Both Forget
    /// calls drop what the constructor's Select had cached; without them the 2.0 read earlier could
    /// still be in use.
    /// </summary>
    [Fact]
    public void Without_built_metadata_the_table_is_downloaded_and_taken()
    {
        File.Delete(Path.Combine(Built.Path, "Localization", "localization_metadata.json"));
        DataHolder.Forget();
        SelectedLanguageCache.Forget();
        Preferences.SetString("Localization.SelectedLanguage", "en");
        Select();
        Assert.Equal("", DataHolder.MetaDataVersion);
        var (service, _) = Exchange(new(200, Table("2.1", ("a", "A2"))), url => Record(url));
        Assert.Equal(Status.SameLanguageDownloaded, Download(service.Url).Status);
        Assert.Equal("A2", Text("a"));
        Assert.Contains(LoggedAt(LogType.Warning), w => w.Contains("Local language version was not found"));
    }

    /// <summary>
    /// A 404 is an ordinary answer, meaning there is no record for this language, and logs no
    /// client error. A refused connection has no HTTP status, hence the 0 in the message, and it is
    /// logged as an error.
    /// </summary>
    [Fact]
    public void A_missing_record_is_not_found_and_a_refused_connection_is_a_network_error()
    {
        var service = Server(new LoopbackHttp.Answer(404, "{}"));
        Assert.Equal(Status.NotFound, Download(service.Url).Status);
        Assert.DoesNotContain(Errors, e => e.StartsWith("[RemoteAssetsClient]"));

        Assert.Equal(Status.NetworkError, Download($"http://127.0.0.1:{ClosedPort()}").Status);
        Assert.Contains(Errors, e => e.StartsWith("[RemoteAssetsClient] Failed to get Localization Info from server (0): "));
    }

    /// <summary>
    /// The three rows fail at different points: the HTTP status, a body that is valid JSON but
    /// yields no object, and a body that does not parse at all. The caller sees the same status for
    /// each, so the log prefix shows which point was reached.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "Failed to get Localization Info from server (500)")]
    [InlineData(200, "null", "Failed to deserialize Localization Info json from server")]
    [InlineData(200, "<html>busy</html>", "Failed to deserialize Localization Info: ")]
    public void A_failing_service_or_an_unreadable_record_is_a_server_error(int code, string body, string message)
    {
        var service = Server(new LoopbackHttp.Answer(code, body));
        Assert.Equal(Status.ServerError, Download(service.Url).Status);
        Assert.Contains(Errors, e => e.StartsWith("[RemoteAssetsClient] " + message));
        Assert.Equal("A1", Text("a"));
    }

    /// <summary>
    /// The download is started without the Download helper because the language has to change while
    /// it is under way. The file answer is given a one-second delay; once the file server has seen
    /// the request, Select("fr") falls inside that gap. GetResult rethrows if the task failed, so a
    /// silent callback cannot be mistaken for success.
    /// </summary>
    [Fact]
    public void A_download_that_ends_after_the_language_changed_is_not_merged_and_not_reported()
    {
        WriteBuilt("fr.json", Table("2.0", ("a", "A-fr")));
        var (service, files) = Exchange(new(200, Table("2.1", ("a", "A2")), TimeSpan.FromSeconds(1)), url => Record(url));
        var client = new RemoteAssetsClient(service.Url.TrimEnd('/'), "Tarrowind", 1234);
        var called = 0;
        var download = Corvane.Localization.Localization.DownloadFromRemoteAssetsAsync(client, (_, _) => called++, 0);
        Assert.True(StepUntil(() => files.Requests.Count == 1, 10));
        Select("fr");
        Assert.True(StepUntil(() => download.IsCompleted, 10));
        download.GetAwaiter().GetResult();
        Assert.Equal(0, called);
        Assert.Contains(LoggedAt(LogType.Warning), w => w.Contains("The language was changed before it was finished being downloaded!"));
        Assert.Equal("A-fr", Text("a"));
    }

    /// <summary>
    /// A table from an earlier download must survive a bad answer byte for byte. Valid JSON without
    /// a version counts as unusable, just like HTML or an error status. The record must not be
    /// written either: with version 5 stored, the next request would be answered with Latest and
    /// the table would not be fetched again.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "{\"a\": \"no version\"}")]
    [InlineData(200, "<html>oops</html>")]
    [InlineData(404, "")]
    public void A_failed_or_unusable_download_keeps_the_previous_table_and_records_nothing(int code, string body)
    {
        WriteDownloaded("en", Table("2.1", ("a", "A-previous")));
        var (service, _) = Exchange(new(code, body), url => Record(url));
        Assert.Equal(Status.DownloadS3Error, Download(service.Url).Status);
        Assert.Equal(Table("2.1", ("a", "A-previous")), File.ReadAllText(FileProvider.DownloadedLanguagePath("en")));
        Assert.False(File.Exists(FileProvider.DownloadedLanguageMetaDataPath("en")));
        Assert.Empty(Directory.GetFiles(FileProvider.DownloadedLanguagesPath, "*.download"));
    }

    /// <summary>
    /// The request is for the selected language, but the record names fr. The language in the
    /// record decides where the files go, and since en stays selected the text is still A1.
    /// </summary>
    [Fact]
    public void Another_language_in_the_answer_is_stored_under_its_own_id_and_not_merged()
    {
        var files = Server(new LoopbackHttp.Answer(200, Table("2.1", ("a", "A-fr"))));
        var service = Server(new LoopbackHttp.Answer(200, Record(files.Url + "fr.json", language: "fr")));
        var (status, info) = Download(service.Url);
        Assert.Equal(Status.DifferentLanguageDownloaded, status);
        Assert.Equal("fr", info!.language);
        Assert.True(File.Exists(FileProvider.DownloadedLanguageMetaDataPath("fr")));
        Assert.Equal("A1", Text("a"));
    }

    /// <summary>
    /// A null address stands for the working loopback server, so in the first two rows the language
    /// is the only possible reason for refusal. The other rows keep en and vary the address: plain
    /// http, an https host that is not configured, and a file address. Refusal comes before any
    /// file request.
    /// </summary>
    [Theory]
    [InlineData("../../evil", null)]
    [InlineData("xx", null)]
    [InlineData("en", "http://example.com/en.json")]
    [InlineData("en", "https://elsewhere.example/en.json")]
    [InlineData("en", "file:///etc/passwd")]
    public void Records_naming_an_unsupported_language_or_an_untrusted_address_are_refused(string language, string? url)
    {
        var files = Server(new LoopbackHttp.Answer(200, Table("2.1", ("a", "A2"))));
        var service = Server(new LoopbackHttp.Answer(200, Record(url ?? files.Url + "x.json", language: language)));
        Assert.Equal(Status.DownloadS3Error, Download(service.Url).Status);
        Assert.Empty(files.Requests);
        Assert.False(Directory.Exists(Path.Combine(Data.Path, "evil.json")));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(FileProvider.DownloadedLanguagesPath, "../../evil.json"))));
        Assert.Contains(Errors, e => e.StartsWith("[RemoteAssetsClient] Refusing"));
    }

    /// <summary>
    /// The host is compared as a whole: files.example.evil begins with the configured name and is
    /// still refused. Plain http is accepted for the loopback address but not for the configured
    /// host.
    /// </summary>
    [Fact]
    public void Download_addresses_must_be_https_on_a_configured_host_or_loopback()
    {
        RemoteLocalizationSettings.Current.DownloadHosts = ["files.example"];
        Assert.True(RemoteAssetsClient.IsAllowedDownloadUrl("https://files.example/en.json", out _));
        Assert.True(RemoteAssetsClient.IsAllowedDownloadUrl("http://127.0.0.1:8080/en.json", out _));
        Assert.False(RemoteAssetsClient.IsAllowedDownloadUrl("http://files.example/en.json", out _));
        Assert.False(RemoteAssetsClient.IsAllowedDownloadUrl("https://files.example.evil/en.json", out _));
    }

    /// <summary>
    /// The answer is held back for 30 seconds and the time-out is 1, so finishing within 10 shows
    /// that the time-out ended the request and not the server.
    /// </summary>
    [Fact]
    public void A_record_request_that_hangs_times_out()
    {
        var service = Server(new LoopbackHttp.Answer(200, "{}", TimeSpan.FromSeconds(30)));
        var started = DateTime.UtcNow;
        Assert.Equal(Status.NetworkError, Download(service.Url, timeout: 1).Status);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The base class is disposed last, after the servers are closed and the shared settings are
    /// back in place.
    /// </summary>
    public override void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        RemoteLocalizationSettings.Current = savedSettings;
        base.Dispose();
    }
}
