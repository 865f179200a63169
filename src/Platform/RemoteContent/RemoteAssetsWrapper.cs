using System.Collections;
using System.Diagnostics;
using Corvane.Platform.Utilities;
using Engine;

namespace RemoteAssets;

/// <summary>Where the downloadable content catalogue is; the game sets its own at start, tests theirs.</summary>
public sealed class RemoteContentSettings
{
    public static RemoteContentSettings Current { get; set; } = new();

    /// <summary>The catalogue's location: an https address or a folder.</summary>
    public string CatalogLocation { get; set; } = "https://content.corvane.invalid/remote/";

    /// <summary>The download cache, inside the persistent data folder unless set.</summary>
    public string? CacheFolder { get; set; }
}

/// <summary>
/// The one way into the downloadable content catalogue system: each call starts the system's operation and measures
/// how long it took.
/// </summary>
public static class CVContentCatalog
{
    public const string CompletedEvent = "rassets:completed";
    public const string FailedEvent = "rassets:failed";
    public const string CleanCacheFailedEvent = "rassets:clean-cache-failed";

    private static IContentCatalogSystem? s_System;

    static CVContentCatalog() => EngineRuntime.ResetHandlers += () => s_System = null;

    /// <summary>The catalogue system; by default the remote catalogue of the settings.</summary>
    public static IContentCatalogSystem System
    {
        get => s_System ??= new RemoteContentCatalog(RemoteContentSettings.Current.CatalogLocation,
            RemoteContentSettings.Current.CacheFolder ?? Path.Combine(Application.PersistentDataPath, "RemoteContent"));
        set => s_System = value;
    }

    /// <summary>The measurement of each finished operation (method name, type, key, error, elapsed time, bytes).</summary>
    public static event Action<IReadOnlyDictionary<string, string>>? OperationMeasured;

    public static ContentHandle<long> GetDownloadSizeAsync(string key) => Measure(System.GetDownloadSizeAsync(key), "GetDownloadSizeAsync", "Int64", key, true);

    public static ContentHandle DownloadDependenciesAsync(string key)
    {
        var handle = System.DownloadDependenciesAsync(key, false);
        return Measure(handle, null, "generic-handler", key, handle.IsDone);
    }

    public static ContentHandle<bool> UpdateCatalogs() => Measure(System.UpdateCatalogs(), "UpdateCatalogs", "Boolean", "update-catalogs", true);

    public static ContentHandle<bool> ClearDependencyCacheAsync(string key) => System.ClearDependencyCacheAsync(key);

    public static void CleanCache() => System.CleanCache();

    public static void Release(ContentHandle handle) => System.Release(handle);

    private static T Measure<T>(T handle, string? method, string type, string key, bool countsAsDone) where T : ContentHandle
    {
        var watch = Stopwatch.StartNew();
        void Report(ContentHandle done)
        {
            if (done.Status == ContentHandleStatus.Succeeded && countsAsDone) return;
            watch.Stop();
            var properties = new Dictionary<string, string>
            {
                ["type"] = type,
                ["key-type"] = key.GetType().Name,
                ["key-value"] = key,
                ["exception-message"] = done.OperationException?.Message ?? "",
                ["elapsed-milliseconds"] = watch.ElapsedMilliseconds.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
                ["total-download-bytes"] = done.TotalBytes.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
            };
            if (method != null) properties["method-name"] = method;
            OperationMeasured?.Invoke(properties);
        }
        if (handle.IsDone) Report(handle);
        else handle.Completed += Report;
        return handle;
    }
}

/// <summary>Downloads the remote content labels, retrying a failed download for ever with a growing pause.</summary>
public static class RemoteAssetsWrapper
{
    public const string DownloadAllMoment = "[Moment] RemoteAssetsWrapper_DownloadAllAsync: Remote Download";
    public const int BackoffCap = 8;

    public enum RemoteLabels
    {
        RemoteLevels = 0,
        DevBuild = 1,
    }

    public class RemoteDownloadOperation
    {
        public ContentHandle? Handle;
        public long TotalSize;
        internal bool Running;
    }

    private static Dictionary<string, RemoteDownloadOperation> s_DownloadOperations = new();

    static RemoteAssetsWrapper() => EngineRuntime.ResetHandlers += () =>
    {
        s_DownloadOperations = new();
        MomentStarted = null;
        MomentEnded = null;
        BackoffWaited = null;
    };

    /// <summary>A named moment of the crash and performance monitor starts or ends (the game wires its monitor here).</summary>
    public static event Action<string>? MomentStarted;

    public static event Action<string>? MomentEnded;

    /// <summary>Each pause before a new attempt, in seconds.</summary>
    internal static event Action<int>? BackoffWaited;

    public static async Task DownloadAllAsync()
    {
        MomentStarted?.Invoke(DownloadAllMoment);
        await DownloadAsync(RemoteLabels.RemoteLevels);
        MomentEnded?.Invoke(DownloadAllMoment);
    }

    public static async Task DownloadAsync(RemoteLabels remoteLabel)
    {
        var label = remoteLabel.ToString().ToSnakeCase();
        if (s_DownloadOperations.TryGetValue(label, out var operation))
        {
            if (operation.Running || operation.Handle is { IsValid: true })
            {
                Log.Warning("Remote asset download already in progress: " + label);
                return;
            }
        }
        else
        {
            operation = new RemoteDownloadOperation();
            s_DownloadOperations[label] = operation;
        }
        operation.Running = true;
        try
        {
            var size = CVContentCatalog.System.GetDownloadSizeAsync(label);
            await size;
            operation.TotalSize = size.Status == ContentHandleStatus.Succeeded ? size.Result : 0;
            CVContentCatalog.System.Release(size);
            var retry = 0;
            while (operation.TotalSize > 0)
            {
                var handle = CVContentCatalog.DownloadDependenciesAsync(label);
                operation.Handle = handle;
                await handle;
                if (handle.Status == ContentHandleStatus.Succeeded) return;
                var pause = NetworkUtils.CalculateRetryBackoff(retry, BackoffCap);
                BackoffWaited?.Invoke(pause);
                await WaitRealtime(pause);
                retry++;
                // a failed download's handle is released before the next attempt replaces it
                CVContentCatalog.Release(handle);
            }
        }
        finally
        {
            operation.Running = false;
        }
    }

    public static (bool IsDownloading, long Downloaded, long Total) GetDownloadStatus(RemoteLabels remoteLabel)
    {
        if (!s_DownloadOperations.TryGetValue(remoteLabel.ToString().ToSnakeCase(), out var operation)) return (false, 0, 0);
        if (operation.Handle is { IsValid: true } handle)
        {
            var status = handle.GetDownloadStatus();
            return (status.DownloadedBytes < status.TotalBytes, status.DownloadedBytes, operation.TotalSize);
        }
        return (false, Math.Max(operation.TotalSize, 0), operation.TotalSize);
    }

    public static bool HasAssetsToDownload(RemoteLabels remoteLabel)
    {
        var (downloading, downloaded, total) = GetDownloadStatus(remoteLabel);
        return downloading || (downloaded != total && total > 0);
    }

    /// <summary>A pause in real time (unaffected by the time scale), checked once per frame.</summary>
    private static Task WaitRealtime(double seconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Routines.Start(Wait());
        return done.Task;

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime((float)seconds);
            done.TrySetResult();
        }
    }
}
