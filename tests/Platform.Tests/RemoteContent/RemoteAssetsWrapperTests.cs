/*
 * Runs RemoteAssetsWrapper downloads from a local folder or a loopback server into a cache folder
 * and checks status, events, retries and files. Each test first installs a RemoteContentCatalog in
 * the static CVContentCatalog.System, since the wrapper works through it, and then steps the host
 * until the work ends. Catalog prepares the folder-based source and Run drives a task to its end;
 * the retry test steps by hand because it has to act in the middle of a download.
 */
using Engine;
using Platform.Tests.Core;
using Platform.Tests.Platform;
using RemoteAssets;
using static RemoteAssets.RemoteAssetsWrapper;

namespace Platform.Tests.RemoteContent;

public class RemoteAssetsWrapperTests : EngineFixture
{
    private readonly TempFolder source = new();
    private readonly TempFolder cache = new();

    /// <summary>
    /// Writes catalog.json and zero-filled files whose lengths match the listed sizes, then makes
    /// that source current. For ("levels/a.bundle", 4000) the entry is {"path": "levels/a.bundle",
    /// "size": 4000}. With no arguments the label exists with an empty list.
    /// </summary>
    private void Catalog(params (string Path, int Size)[] bundles)
    {
        var entries = string.Join(",", bundles.Select(b => $"{{\"path\": \"{b.Path}\", \"size\": {b.Size}}}"));
        File.WriteAllText(source.File("catalog.json"), $"{{\"labels\": {{\"remote_levels\": [{entries}]}}}}");
        foreach (var (path, size) in bundles)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(source.File(path))!);
            File.WriteAllBytes(source.File(path), new byte[size]);
        }
        CVContentCatalog.System = new RemoteContentCatalog(source.Path, cache.Path);
    }

    /// <summary>
    /// Starts the work and steps until it completes or the limit passes, as blocking on the task
    /// would stop the stepping. GetResult then rethrows a failure as its own exception type rather
    /// than an AggregateException.
    /// </summary>
    private void Run(Func<Task> work, double seconds = 20)
    {
        Host.Step();
        var task = work();
        Assert.True(StepUntil(() => task.IsCompleted, seconds));
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Every_bundle_of_the_label_downloads_into_the_cache_and_the_status_follows()
    {
        Catalog(("levels/a.bundle", 4000), ("levels/b.bundle", 6000));
        Assert.Equal((false, 0L, 0L), GetDownloadStatus(RemoteLabels.RemoteLevels));
        var moments = new List<string>();
        MomentStarted += m => moments.Add("start " + m);
        MomentEnded += m => moments.Add("end " + m);
        Run(DownloadAllAsync);
        // 4000 + 6000 = 10000 bytes over both bundles. DevBuild below stays at zero because the
        // catalogue lists nothing under that label.
        Assert.Equal((false, 10000L, 10000L), GetDownloadStatus(RemoteLabels.RemoteLevels));
        Assert.False(HasAssetsToDownload(RemoteLabels.RemoteLevels));
        Assert.Equal(4000, new FileInfo(Path.Combine(cache.Path, "levels", "a.bundle")).Length);
        Assert.Equal(["start " + DownloadAllMoment, "end " + DownloadAllMoment], moments);
        Assert.Equal((false, 0L, 0L), GetDownloadStatus(RemoteLabels.DevBuild));

        // The first run has finished, yet starting again is still expected to give the "already in
        // progress" warning and to complete.
        Run(DownloadAllAsync);
        Assert.Contains("Remote asset download already in progress: remote_levels", LoggedAt(LogType.Warning));
    }

    [Fact]
    public void Nothing_to_download_ends_at_once_with_no_handle()
    {
        Catalog();
        Run(() => DownloadAsync(RemoteLabels.RemoteLevels));
        Assert.Equal((false, 0L, 0L), GetDownloadStatus(RemoteLabels.RemoteLevels));
        Assert.False(HasAssetsToDownload(RemoteLabels.RemoteLevels));
    }

    [Fact]
    public void A_broken_catalogue_fails_its_handles_instead_of_leaving_them_pending()
    {
        // The null entry is valid JSON but not a usable bundle. The handle must end as Failed
        // within the limit, and the wrapper's own download must complete without throwing, since
        // Run would rethrow.
        File.WriteAllText(source.File("catalog.json"), "{\"labels\": {\"remote_levels\": [null]}}");
        CVContentCatalog.System = new RemoteContentCatalog(source.Path, cache.Path);
        Host.Step();
        var download = CVContentCatalog.System.DownloadDependenciesAsync("remote_levels", false);
        Assert.True(StepUntil(() => download.IsDone, 10));
        Assert.Equal(ContentHandleStatus.Failed, download.Status);
        Run(() => DownloadAsync(RemoteLabels.RemoteLevels));
        Assert.Equal((false, 0L, 0L), GetDownloadStatus(RemoteLabels.RemoteLevels));
    }

    [Fact]
    public void Failed_downloads_retry_after_growing_pauses_and_a_second_start_only_warns()
    {
        // Answers are used in order: the catalogue, three refusals that cause one pause each, then
        // the five bytes of the bundle.
        using var server = new LoopbackHttp(
            new LoopbackHttp.Answer(200, "{\"labels\": {\"remote_levels\": [{\"path\": \"a.bundle\", \"size\": 5}]}}"),
            new LoopbackHttp.Answer(503, "busy"), new LoopbackHttp.Answer(503, "busy"), new LoopbackHttp.Answer(503, "busy"),
            new LoopbackHttp.Answer(200, "12345"));
        CVContentCatalog.System = new RemoteContentCatalog(server.Url, cache.Path);
        var pauses = new List<int>();
        var measured = new List<IReadOnlyDictionary<string, string>>();
        BackoffWaited += pauses.Add;
        CVContentCatalog.OperationMeasured += measured.Add;
        Host.Step();
        var first = DownloadAllAsync();
        // Waits for the first pause so that the second start meets a download in progress. That
        // second task must be complete on return, with no further stepping.
        Assert.True(StepUntil(() => pauses.Count == 1));
        Assert.True(HasAssetsToDownload(RemoteLabels.RemoteLevels));
        var second = DownloadAllAsync();
        Assert.True(second.IsCompleted);
        Assert.Contains("Remote asset download already in progress: remote_levels", LoggedAt(LogType.Warning));

        Assert.True(StepUntil(() => first.IsCompleted, 60));
        Assert.Equal(3, pauses.Count);
        // Pause n, counted from zero, lies between 2^n and 2^(n+1) - 1: exactly 1, then 2 to 3,
        // then 4 to 7.
        Assert.Equal(1, pauses[0]);
        Assert.InRange(pauses[1], 2, 3);
        Assert.InRange(pauses[2], 4, 7);
        Assert.Equal((false, 5L, 5L), GetDownloadStatus(RemoteLabels.RemoteLevels));
        Assert.Equal("12345", File.ReadAllText(Path.Combine(cache.Path, "a.bundle")));
        // A single file at the top of the cache shows that the failed attempts left nothing beside
        // the bundle.
        Assert.Single(Directory.GetFiles(cache.Path));
        Assert.Contains(measured, m => m["type"] == "generic-handler" && m["exception-message"].Contains("503") && !m.ContainsKey("method-name"));
    }

    public override void Dispose()
    {
        // The base goes first, so both folders still exist while the fixture shuts down.
        base.Dispose();
        source.Dispose();
        cache.Dispose();
    }
}
