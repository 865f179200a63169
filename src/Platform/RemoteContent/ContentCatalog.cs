using System.Collections;
using System.Text.Json;
using Engine;

namespace RemoteAssets;

public enum ContentHandleStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>The download progress of a handle: bytes of the whole download and bytes received so far.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes);

/// <summary>A running or finished operation of the content catalogue system; valid until released.</summary>
public class ContentHandle : IEnumerator
{
    private readonly TaskCompletionSource m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool m_Released;

    public ContentHandle(string key) => Key = key;

    public string Key { get; }

    public bool IsDone { get; private set; }

    public ContentHandleStatus Status { get; private set; }

    public Exception? OperationException { get; private set; }

    public bool IsValid => !m_Released;

    public long TotalBytes { get; internal set; }

    public long DownloadedBytes { get; internal set; }

    public Task Task => m_Done.Task;

    public event Action<ContentHandle>? Completed;

    public DownloadStatus GetDownloadStatus() => new(TotalBytes, DownloadedBytes);

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => m_Done.Task.GetAwaiter();

    internal void Finish(Exception? error)
    {
        if (IsDone) return;
        Status = error == null ? ContentHandleStatus.Succeeded : ContentHandleStatus.Failed;
        OperationException = error;
        IsDone = true;
        m_Done.TrySetResult();
        Completed?.Invoke(this);
    }

    internal void Release() => m_Released = true;

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}

/// <summary>A handle that carries a result.</summary>
public sealed class ContentHandle<T>(string key) : ContentHandle(key)
{
    public T? Result { get; internal set; }
}

/// <summary>The downloadable content catalogue system as the wrapper and its facade use it.</summary>
public interface IContentCatalogSystem
{
    /// <summary>Bytes still to download for the key (0 when everything is cached or the key is unknown).</summary>
    ContentHandle<long> GetDownloadSizeAsync(string key);

    /// <summary>Downloads every bundle the key depends on into the cache.</summary>
    ContentHandle DownloadDependenciesAsync(string key, bool autoReleaseHandle);

    ContentHandle<bool> ClearDependencyCacheAsync(string key);

    ContentHandle<bool> UpdateCatalogs();

    void CleanCache();

    void Release(ContentHandle handle);
}

/// <summary>
/// A content catalogue read from a location (a folder or an http address): "catalog.json" lists, per label, the bundle
/// files with their sizes; bundles download into a cache folder, each written whole before it counts.
/// </summary>
public sealed class RemoteContentCatalog : IContentCatalogSystem
{
    public const string CatalogFileName = "catalog.json";

    private readonly string m_Location;
    private Dictionary<string, List<BundleEntry>>? m_Labels;

    public RemoteContentCatalog(string location, string cacheFolder)
    {
        m_Location = location.EndsWith('/') ? location : location + "/";
        CacheFolder = cacheFolder;
    }

    public string CacheFolder { get; }

    public sealed class BundleEntry
    {
#pragma warning disable IDE1006
        public string path { get; set; } = "";
        public long size { get; set; }
#pragma warning restore IDE1006
    }

    private sealed class CatalogFile
    {
#pragma warning disable IDE1006
        public Dictionary<string, List<BundleEntry>>? labels { get; set; }
#pragma warning restore IDE1006
    }

    public ContentHandle<long> GetDownloadSizeAsync(string key)
    {
        var handle = new ContentHandle<long>(key);
        _ = Run(handle, async () =>
        {
            var bundles = await Bundles(key);
            handle.Result = bundles.Where(b => !IsCached(b)).Sum(b => b.size);
        });
        return handle;
    }

    public ContentHandle DownloadDependenciesAsync(string key, bool autoReleaseHandle)
    {
        var handle = new ContentHandle(key);
        _ = Run(handle, async () =>
        {
            var bundles = await Bundles(key);
            var missing = bundles.Where(b => !IsCached(b)).ToList();
            handle.TotalBytes = missing.Sum(b => b.size);
            foreach (var bundle in missing)
            {
                var target = CachePath(bundle);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // an error page never lands in the cache: the bundle is put in place only when it arrived whole
                var partial = target + ".download";
                using (var request = new WebRequest(Address(bundle.path), "GET", new DownloadHandlerFile(partial)))
                {
                    await request.SendWebRequest();
                    if (request.Result != WebRequestResult.Success)
                    {
                        if (File.Exists(partial)) File.Delete(partial);
                        throw new IOException($"Downloading {bundle.path} failed: {request.Error}");
                    }
                }
                File.Move(partial, target, overwrite: true);
                handle.DownloadedBytes += bundle.size;
            }
        });
        if (autoReleaseHandle) handle.Completed += Release;
        return handle;
    }

    public ContentHandle<bool> ClearDependencyCacheAsync(string key)
    {
        var handle = new ContentHandle<bool>(key);
        _ = Run(handle, async () =>
        {
            foreach (var bundle in await Bundles(key))
                if (File.Exists(CachePath(bundle))) File.Delete(CachePath(bundle));
            handle.Result = true;
        });
        return handle;
    }

    public ContentHandle<bool> UpdateCatalogs()
    {
        m_Labels = null;
        var handle = new ContentHandle<bool>("update-catalogs");
        _ = Run(handle, async () =>
        {
            await Bundles("");
            handle.Result = true;
        });
        handle.Completed += Release;
        return handle;
    }

    public void CleanCache()
    {
        if (Directory.Exists(CacheFolder)) Directory.Delete(CacheFolder, recursive: true);
    }

    public void Release(ContentHandle handle) => handle.Release();

    private bool IsCached(BundleEntry bundle) => File.Exists(CachePath(bundle)) && new FileInfo(CachePath(bundle)).Length == bundle.size;

    private string CachePath(BundleEntry bundle)
    {
        var full = Path.GetFullPath(Path.Combine(CacheFolder, bundle.path));
        var root = Path.GetFullPath(CacheFolder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new InvalidDataException($"The bundle path {bundle.path} leaves the cache.");
        return full;
    }

    private string Address(string relative) =>
        m_Location.Contains("://", StringComparison.Ordinal) ? m_Location + relative : "file://" + Path.GetFullPath(Path.Combine(m_Location, relative));

    private async Task<List<BundleEntry>> Bundles(string key)
    {
        if (m_Labels == null)
        {
            using var request = WebRequest.Get(Address(CatalogFileName));
            await request.SendWebRequest();
            if (request.Result != WebRequestResult.Success) throw new IOException($"The content catalogue could not be read: {request.Error}");
            m_Labels = JsonSerializer.Deserialize<CatalogFile>(request.DownloadHandler!.Text)?.labels ?? new();
        }
        return m_Labels.TryGetValue(key, out var list) ? list : new List<BundleEntry>();
    }

    private static async Task Run(ContentHandle handle, Func<Task> work)
    {
        try
        {
            await work();
            handle.Finish(null);
        }
        // any failure ends the handle as failed (a catalogue with a broken entry included), so no caller waits for ever
        catch (Exception e)
        {
            handle.Finish(e);
        }
    }
}
