using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Platform.Utilities;

namespace Corvane.Platform;

/// <summary>The device's source of the player's default display name.</summary>
public interface IPlayerNativeBinding
{
    string? PlayerName { get; }
}

/// <summary>Desktop source: the machine's name.</summary>
public class PlayerDesktopBinding : IPlayerNativeBinding
{
    public string? PlayerName => Environment.MachineName;
}

/// <summary>For runs inside the editor.</summary>
public class PlayerEditorBinding : IPlayerNativeBinding
{
    public string? PlayerName => "player-editor";
}

public interface IPreferenceStoreProvider
{
    bool HasKey(string key);
    string GetString(string key);
}

/// <summary>The engine's key-value preference store.</summary>
public class PreferenceStoreProvider : IPreferenceStoreProvider
{
    public bool HasKey(string key) => global::Engine.Preferences.HasKey(key);
    public string GetString(string key) => global::Engine.Preferences.GetString(key, "");
}

public interface IFileSaver
{
    bool Exists();
    string Read();
    void Write(string content);
}

/// <summary>One text file: UTF-8 without a byte-order mark, replaced atomically on write.</summary>
public class FileSaver : IFileSaver
{
    private readonly string? fileName;
    private readonly string filePath;

    public FileSaver(string? fileName, string filePath)
    {
        this.fileName = fileName;
        this.filePath = filePath;
    }

    public string FullPath => Path.Combine(filePath, fileName ?? "");

    public bool Exists() => !string.IsNullOrEmpty(fileName) && File.Exists(FullPath);

    public string Read() => File.ReadAllText(FullPath);

    public void Write(string content)
    {
        Directory.CreateDirectory(filePath);
        global::Engine.AtomicFile.WriteAllBytes(FullPath, PlatformFiles.Utf8NoBom.GetBytes(content));
    }

    /// <summary>Moves the file aside as ".corrupt" so a fresh one can take its place.</summary>
    public string MoveAside() => PlatformFiles.MoveAside(FullPath);
}

/// <summary>
/// The platform's local identity of the person playing on this device, kept in "player_data.json".
/// </summary>
public class PlatformPlayer : IPlatformPlayer
{
    public const string PlayerSaveFilename = "player_data.json";
    public const string LegacyCorePlayerIdKey = "Brask.Core.PlayerProfile.PlayerId";
    public const string LegacyPlayerProfilePlayerIdKey = "Corvane.PlayerProfile.PlayerId";

    private readonly IPlayerNativeBinding nativeBinding;
    private readonly IFileSaver fileSaver;
    private string? name;
    private string? privateId;
    private string? publicId;

    public PlatformPlayer(string? name = null, string? privateId = null, string? publicId = null, string? storageFolder = null,
        bool checkCachedInformation = true, IFileSaver? fileSaver = null, IIdGenerator? idGenerator = null,
        IPreferenceStoreProvider? preferenceProvider = null, IPlayerNativeBinding? nativeBinding = null)
    {
        this.nativeBinding = nativeBinding ?? new PlayerDesktopBinding();
        storageFolder ??= global::Engine.Application.PersistentDataPath;
        this.fileSaver = fileSaver ?? new FileSaver(PlayerSaveFilename, storageFolder);

        if (checkCachedInformation && this.fileSaver.Exists() && TryLoad()) return;

        idGenerator ??= new GuidGenerator();
        preferenceProvider ??= new PreferenceStoreProvider();
        this.name = name ?? this.nativeBinding.PlayerName;
        this.privateId = privateId ?? idGenerator.GenerateId();
        this.publicId = publicId ?? GeneratePublicPlayerId(idGenerator, preferenceProvider);
        Save();
    }

    private PlatformPlayer(PlayerRecord record)
    {
        nativeBinding = new PlayerDesktopBinding();
        fileSaver = null!;
        name = record.Name;
        privateId = record.PrivateId;
        publicId = record.PublicId;
    }

    public string? Name => name;
    public string? PrivatePlayerId => privateId;
    public string? PublicPlayerId => publicId;

    /// <summary>A player restored from a stored record, without touching any file.</summary>
    internal static PlatformPlayer FromRecord(PlayerRecord record) => new(record);

    internal PlayerRecord ToRecord() => new() { Name = name, PrivateId = privateId, PublicId = publicId };

    public static string GeneratePublicPlayerId(IIdGenerator idGenerator, IPreferenceStoreProvider preferenceProvider)
    {
        foreach (var key in new[] { LegacyCorePlayerIdKey, LegacyPlayerProfilePlayerIdKey })
        {
            if (!preferenceProvider.HasKey(key)) continue;
            var stored = preferenceProvider.GetString(key);
            return string.IsNullOrWhiteSpace(stored) ? idGenerator.GenerateId() : stored;
        }
        return idGenerator.GenerateId();
    }

    // The public id is shown; the private id is the account's secret and never reaches a log.
    public override string ToString() => $"Name={name}, PublicPlayerId={publicId}";

    /// <summary>
    /// Reads the three fields from the file. A file that does not parse, or lacks a field the player cannot
    /// do without (the private id, sent to create the account, and the public id), is damaged: it is moved
    /// aside as ".corrupt" with an error naming the file and the field, and the caller makes a fresh record.
    /// </summary>
    private bool TryLoad()
    {
        string text = fileSaver.Read();
        try
        {
            var record = JsonSerializer.Deserialize<PlayerRecord>(text) ?? throw new JsonException("The file holds no object.");
            if (string.IsNullOrEmpty(record.PrivateId)) throw new JsonException("the required field \"privateId\" is missing or empty");
            if (string.IsNullOrEmpty(record.PublicId)) throw new JsonException("the required field \"publicId\" is missing or empty");
            name = record.Name;
            privateId = record.PrivateId;
            publicId = record.PublicId;
            return true;
        }
        catch (JsonException e)
        {
            var file = fileSaver is FileSaver named ? named.FullPath : PlayerSaveFilename;
            var aside = fileSaver is FileSaver saver ? Path.GetFileName(saver.MoveAside()) : "(not moved)";
            global::Engine.Log.Error($"[Corvane.Platform.PlatformPlayer] {file} is damaged ({e.Message}); it was moved to {aside} and a new player record is made.");
            return false;
        }
    }

    private void Save() => fileSaver.Write(JsonSerializer.Serialize(ToRecord()));
}

/// <summary>The stored form of a player: exactly "name", "privateId", "publicId".</summary>
internal sealed class PlayerRecord
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("privateId")] public string? PrivateId { get; set; }
    [JsonPropertyName("publicId")] public string? PublicId { get; set; }
}
