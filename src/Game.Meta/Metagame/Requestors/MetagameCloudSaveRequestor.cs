using System.Text;
using Engine;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Core;

namespace Game.Metagame.Requestors;

/// <summary>The local save record: it has no fields (the progress lives on the server), so its file holds an empty object.</summary>
public sealed class MetagameCloudSave
{
}

/// <summary>
/// Keeps the local save file of this application version ("game_{major}_{minor}_{build}.save" in the data folder).
/// The login loads it once; a save is refused until then and while another save runs. The file is replaced
/// atomically, so a save cut short never leaves a half-written file.
/// </summary>
public class MetagameCloudSaveRequestor : MetagameRequestor
{
    public const string SaveFileNameFormat = "game_{0}_{1}_{2}.save";

    [Required] public MetagameOrdersCache? m_MetagameOrdersCache;

    [RunTime] public string SaveFilePath = "";

    public bool IsSaving { get; private set; }

    public bool HasLoaded { get; protected set; }

    protected override void OnEnable() => SaveFilePath = Path.Combine(Application.PersistentDataPath, SaveFileName(GameVersion.AppVersion));

    /// <summary>The file name of an application version; a version that does not parse counts as 0.0.0.</summary>
    public static string SaveFileName(string? appVersion)
    {
        if (!SemanticVersionParser.TryParse(appVersion, out var version) || version is null) version = new Version(0, 0, 0);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, SaveFileNameFormat,
            Math.Max(0, version.Major), Math.Max(0, version.Minor), Math.Max(0, version.Build));
    }

    /// <summary>Reads the file (a new empty record when it cannot be read) and marks the save loaded; always true.</summary>
    public async Task<bool> LoadAsync()
    {
        var save = await LoadLocalSaveFileAsync() ?? new MetagameCloudSave();
        LoadLocalSaveData(save);
        return true;
    }

    /// <summary>The record in the file, or none when the file is missing, unreadable or not the record's JSON.</summary>
    public async Task<MetagameCloudSave?> LoadLocalSaveFileAsync()
    {
        try
        {
            using var reader = new StreamReader(SaveFilePath, Encoding.UTF8);
            var text = await reader.ReadToEndAsync();
            return JsonUtility.FromJson<MetagameCloudSave>(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public void LoadLocalSaveData(MetagameCloudSave save) => HasLoaded = true;

    /// <summary>False before the load and while a save runs; a save that fails clears the running flag and fails its task.</summary>
    public async Task<bool> SaveAsync()
    {
        if (!HasLoaded || IsSaving || string.IsNullOrEmpty(SaveFilePath)) return false;
        IsSaving = true;
        try
        {
            return await SaveFileAsync(CreateSaveData());
        }
        finally
        {
            IsSaving = false;
        }
    }

    public MetagameCloudSave CreateSaveData() => new();

    /// <summary>Writes the record as UTF-8 JSON to a temporary file beside the save, then moves it over the save.</summary>
    public virtual async Task<bool> SaveFileAsync(MetagameCloudSave save)
    {
        var bytes = new UTF8Encoding(false).GetBytes(JsonUtility.ToJson(save));
        var folder = Path.GetDirectoryName(Path.GetFullPath(SaveFilePath))!;
        var temporary = Path.Combine(folder, Path.GetFileName(SaveFilePath) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous))
            {
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            File.Move(temporary, SaveFilePath, true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { }
            throw;
        }
        return true;
    }

    /// <summary>Marks the save as loaded from a file (tests and tools).</summary>
    public void MarkLoaded(string saveFilePath)
    {
        SaveFilePath = saveFilePath;
        HasLoaded = true;
    }
}
