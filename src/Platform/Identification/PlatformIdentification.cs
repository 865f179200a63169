/*
 * Builds the identity record of the running game (device id, installs, session count) and keeps it
 * across starts. Constructing PlatformIdentification does the work: it fetches stored text through
 * an IIdentificationService, overwrites its own fields from it or generates a first record, then
 * applies the version and session updates and stores the result. The service handles the file but
 * calls back into the identification object for the JSON, which passes through the nullable record
 * classes at the end. Version, build number, time and new ids come from injected collaborators, so
 * a test can replace each of them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.Identification;

/// <summary>
/// An implementation has to keep two conventions that PlatformIdentification relies on.
/// FetchIdentificationData returns null when nothing is stored, which starts a new record, and
/// LoadIdentificationData throws JsonException for damaged text, which is the only exception that
/// leads to recovery. Others leave the PlatformIdentification constructor.
/// </summary>
public interface IIdentificationService
{
    void StoreIdentificationData(PlatformIdentification identification);
    string? FetchIdentificationData();
    void LoadIdentificationData(string text, PlatformIdentification identification);
}

public interface IIdentificationBinding
{
    string BuildNumber { get; }
    string AdId { get; }
    /// <summary>
    /// Null or blank means there is none; GenerateInitialIdentificationData then makes a new id.
    /// Any other value becomes the device id unchanged, and it is consulted only when a record is
    /// generated.
    /// </summary>
    string? LegacyDeviceId { get; }
}

/// <summary>
/// Desktop source: the build number from the settings, no advertising id, and no legacy
/// device id (so the platform makes one and keeps it).
/// </summary>
public class IdentificationDesktopBinding : IIdentificationBinding
{
    public const string BuildNumberNotAvailable = "build-number-not-available";
    public const string AdIdNotAvailable = "ad-id-not-available";

    public IdentificationDesktopBinding(string? buildNumber = null)
    {
        // Only null falls back to the settings, which are read once here, so
        // PlatformSettings.Current must be set before this is constructed. An explicit "" does not
        // fall back: it gives "build-number-not-available" even when the settings hold a number.
        buildNumber ??= PlatformSettings.Current.BuildNumber;
        BuildNumber = string.IsNullOrWhiteSpace(buildNumber) ? BuildNumberNotAvailable : buildNumber;
    }

    public string BuildNumber { get; }
    public string AdId => AdIdNotAvailable;
    public string? LegacyDeviceId => null;
}

public interface IGameData
{
    string Version { get; }
    string BundleId { get; }
}

/// <summary>The application's version and identifier, from the engine.</summary>
public class GameData : IGameData
{
    public string Version => global::Engine.Application.Version;
    public string BundleId => global::Engine.Application.Identifier;
}

/// <summary>One installation: its player, the platform and game versions, the build and the install time.</summary>
public struct InstallInfo : IInstallInfo
{
    /// <summary>
    /// The fields are internal and mutable so that PlatformIdentification can update its
    /// currentInstall in place. A default InstallInfo leaves the strings null despite their
    /// declared types, which is why GetHashCode checks them.
    /// </summary>
    internal IPlatformPlayer? player;
    internal string platformVersion;
    internal string gameVersion;
    internal string gameBuildNumber;
    internal long gameInstallTimestamp;

    public InstallInfo(IPlatformPlayer? player, string platformVersion, string gameVersion, string gameBuildNumber, long gameInstallTimestamp)
    {
        this.player = player;
        this.platformVersion = platformVersion;
        this.gameVersion = gameVersion;
        this.gameBuildNumber = gameBuildNumber;
        this.gameInstallTimestamp = gameInstallTimestamp;
    }

    public readonly IPlatformPlayer? Player => player;
    public readonly string PlatformVersion => platformVersion;
    public readonly string GameVersion => gameVersion;
    public readonly string GameBuildNumber => gameBuildNumber;
    /// <summary>
    /// The timestamp is in whole Unix seconds, so 0 reads as 1970-01-01 UTC. A value outside the
    /// range of DateTimeOffset throws here, and therefore also in Equals, GetHashCode and ToString,
    /// which use this property.
    /// </summary>
    public readonly DateTime GameInstallDate => DateTimeOffset.FromUnixTimeSeconds(gameInstallTimestamp).UtcDateTime;

    /// <summary>
    /// Compares by value with any IInstallInfo, not just this struct, and so goes through the other
    /// side's public properties. Strings must match exactly, including case.
    /// </summary>
    public override readonly bool Equals(object? obj) =>
        obj is IInstallInfo other
        && Equals(player, other.Player)
        && string.Equals(platformVersion, other.PlatformVersion, StringComparison.Ordinal)
        && string.Equals(gameVersion, other.GameVersion, StringComparison.Ordinal)
        && string.Equals(gameBuildNumber, other.GameBuildNumber, StringComparison.Ordinal)
        && GameInstallDate == other.GameInstallDate;

    /// <summary>
    /// Combines the same five values that Equals compares, so equal InstallInfo values hash alike;
    /// a field added to one must be added to the other. Overflow wraps on purpose. String hashes
    /// differ between processes, so the result must not be stored.
    /// </summary>
    public override readonly int GetHashCode()
    {
        unchecked
        {
            var h = 29;
            h = h * 31 + (player?.GetHashCode() ?? 0);
            h = h * 31 + (platformVersion?.GetHashCode() ?? 0);
            h = h * 31 + (gameVersion?.GetHashCode() ?? 0);
            h = h * 31 + (gameBuildNumber?.GetHashCode() ?? 0);
            h = h * 31 + GameInstallDate.GetHashCode();
            return h;
        }
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "InstallInfo: Player={{ {0} }}, PlatformVersion={1}, ", player, platformVersion)
        + string.Format(CultureInfo.InvariantCulture, "GameVersion={0}, GameBuildNumber={1}, GameInstallDate={2}", gameVersion, gameBuildNumber, GameInstallDate);
}

/// <summary>
/// Who and what is running. Keeps its record in "platform_identification.json" and updates it
/// once at every start: the installed version, and the session count.
/// </summary>
public class PlatformIdentification : IPlatformIdentification
{
    public const string PlatformVersionText = "0.5.0";

    private Action<IPlatformPlayer>? playerUpdated;
    private readonly PlatformIdentificationOptions options;
    private readonly IIdentificationService service;
    private readonly IIdentificationBinding binding;
    private readonly IDateGenerator dateGenerator;
    private readonly IIdGenerator idGenerator;
    private readonly IGameData gameData;

    private IPlatformPlayer player = null!;
    internal string deviceId = "";
    internal InstallInfo currentInstall;
    internal InstallInfo firstInstall;
    internal long sessionCount;
    internal long lastSessionStartTimestamp;
    /// <summary>
    /// Not part of the stored record, so it is still 0 after a load, until UpdateSession sets it.
    /// </summary>
    private long currentSessionStartTimestamp;

    public PlatformIdentification(IPlatformPlayer player, string? gameTokenId, PlatformIdentificationOptions? options = null,
        IIdentificationService? service = null, IGameData? gameData = null, IDateGenerator? dateGenerator = null,
        IIdGenerator? idGenerator = null, IIdentificationBinding? binding = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Set before loading because GenerateInitialIdentificationData does not assign Player
        // itself. Nobody can have subscribed to PlayerUpdated yet, so this assignment notifies no
        // one.
        Player = player;
        GameTokenId = gameTokenId;
        this.options = options ?? default;
        // Here options is the nullable parameter, not the field. Without options both arguments
        // are null, and the service uses its own default file name and the engine's persistent
        // data folder.
        this.service = service ?? new IdentificationService(options?.PlatformIdentificationFileName, options?.StoragePath);
        this.gameData = gameData ?? new GameData();
        this.dateGenerator = dateGenerator ?? new DateGenerator();
        this.idGenerator = idGenerator ?? new GuidGenerator();
        this.binding = binding ?? new IdentificationDesktopBinding();

        // The order matters. The version check compares against the loaded install and the session
        // update increments the loaded count, so both need the load first. Saving comes last so
        // that the file already includes this session.
        LoadIdentificationData(player);
        UpdateInstallVersion();
        UpdateSession();
        SaveIdentificationData();
    }

    public IPlatformPlayer Player
    {
        get => player;
        private set
        {
            player = value;
            playerUpdated?.Invoke(value);
        }
    }

    public event Action<IPlatformPlayer> PlayerUpdated
    {
        add => EventList.Add(ref playerUpdated, value);
        remove => EventList.Remove(ref playerUpdated, value);
    }

    public string DeviceId => deviceId;
    public string AdId => binding.AdId;
    public string BundleId => gameData.BundleId;
    public string? GameTokenId { get; }
    /// <summary>
    /// Converting the struct to the interface boxes a copy, so a value a caller holds does not
    /// follow later changes to currentInstall. Each read gives a new object; compare with Equals,
    /// not by reference.
    /// </summary>
    public IInstallInfo CurrentInstall => currentInstall;
    public IInstallInfo FirstInstall => firstInstall;
    /// <summary>
    /// Becomes true when UpdateInstallVersion has given the current install a later time than the
    /// first one, so a changed game version is enough. A newly generated record has equal times and
    /// gives false.
    /// </summary>
    public bool IsReinstall => CurrentInstall.GameInstallDate != FirstInstall.GameInstallDate;
    public bool IsFirstSession => sessionCount == 1;
    public long SessionCount => sessionCount;
    public DateTime CurrentSessionStartDate => DateTimeOffset.FromUnixTimeSeconds(currentSessionStartTimestamp).UtcDateTime;
    public DateTime PreviousSessionStartDate => DateTimeOffset.FromUnixTimeSeconds(lastSessionStartTimestamp).UtcDateTime;

    public static string GetPlatformVersion() => PlatformVersionText;

    internal void LoadIdentificationData(IPlatformPlayer currentPlayer)
    {
        var text = service.FetchIdentificationData();
        if (text == null)
        {
            GenerateInitialIdentificationData(currentPlayer);
            return;
        }
        try
        {
            service.LoadIdentificationData(text, this);
        }
        catch (JsonException e)
        {
            // Only IdentificationService knows a path and can move its file, so another
            // implementation gets placeholder text. The move has to happen before the constructor
            // saves, or the new record would be written over the damaged content.
            var file = service is IdentificationService named ? named.FullPath : "The identification file";
            var aside = service is IdentificationService files ? files.MoveAside() : "(not moved)";
            global::Engine.Log.Error($"[Corvane.Platform.Identification.PlatformIdentification] {file} is damaged ({e.Message}); it was moved to {aside} and a new record is made.");
            GenerateInitialIdentificationData(currentPlayer);
            return;
        }
        // The load may have put the stored player in place; the player passed in for this run
        // takes precedence, and setting the property also notifies subscribers.
        Player = currentPlayer;
    }

    internal void GenerateInitialIdentificationData(IPlatformPlayer currentPlayer)
    {
        var legacy = binding.LegacyDeviceId;
        deviceId = string.IsNullOrWhiteSpace(legacy) ? idGenerator.GenerateId() : legacy;
        var now = dateGenerator.NowUnixTimeInSeconds;
        var install = new InstallInfo(currentPlayer, PlatformVersionText, gameData.Version, binding.BuildNumber, now);
        // InstallInfo is a struct, so these are two separate copies: later changes to
        // currentInstall leave firstInstall as it was.
        firstInstall = currentInstall = install;
        lastSessionStartTimestamp = currentSessionStartTimestamp = now;
        // Starts at 0 because UpdateSession follows and makes it 1, the value IsFirstSession tests
        // for.
        sessionCount = 0;
    }

    internal void UpdateInstallVersion()
    {
        // Any difference counts, a downgrade included, but a new build number under the same
        // version does not. For example, with "1.2.0" stored and "1.3.0" running, the current
        // install takes the new version, build number and time, while firstInstall stays.
        if (string.Equals(currentInstall.gameVersion, gameData.Version, StringComparison.Ordinal)) return;
        currentInstall.gameVersion = gameData.Version;
        currentInstall.gameBuildNumber = binding.BuildNumber;
        currentInstall.gameInstallTimestamp = dateGenerator.NowUnixTimeInSeconds;
    }

    internal void UpdateSession()
    {
        sessionCount += 1;
        if (currentSessionStartTimestamp != 0) lastSessionStartTimestamp = currentSessionStartTimestamp;
        currentSessionStartTimestamp = dateGenerator.NowUnixTimeInSeconds;
    }

    /// <summary>
    /// Changes memory only; SaveIdentificationData must follow to keep the result. Each call counts
    /// one more session, even within the same run.
    /// </summary>
    internal void UpdateIdentificationData()
    {
        UpdateInstallVersion();
        UpdateSession();
    }

    internal void SaveIdentificationData() => service.StoreIdentificationData(this);

    /// <summary>The stored JSON form of the record.</summary>
    internal string ToJson() => JsonSerializer.Serialize(IdentificationRecord.From(this));

    /// <summary>
    /// Overwrites the stored fields from JSON text. The device id and the two installs are required (a record
    /// without them is damaged, and refused with the name of the missing field); the other fields missing from
    /// the text keep their values.
    /// </summary>
    internal void OverwriteFromJson(string text)
    {
        // The JSON text "null" deserializes to null without an error, so it is turned into a
        // JsonException to reach the same recovery as malformed text. The required fields are
        // checked before anything is assigned, so a record refused by these checks leaves the
        // object unchanged.
        var record = JsonSerializer.Deserialize<IdentificationRecord>(text) ?? throw new JsonException("The file holds no object.");
        if (string.IsNullOrEmpty(record.DeviceId)) throw new JsonException("the required field \"deviceId\" is missing or empty");
        if (record.CurrentInstall == null) throw new JsonException("the required field \"currentInstall\" is missing");
        if (record.FirstInstall == null) throw new JsonException("the required field \"firstInstall\" is missing");
        // Writes the field rather than the property, so PlayerUpdated is not raised for the stored
        // player, which LoadIdentificationData replaces right afterwards.
        if (record.Player != null) player = PlatformPlayer.FromRecord(record.Player);
        if (record.DeviceId != null) deviceId = record.DeviceId;
        if (record.CurrentInstall != null) currentInstall = record.CurrentInstall.ToInstall();
        if (record.FirstInstall != null) firstInstall = record.FirstInstall.ToInstall();
        // A missing count keeps the present value. During construction that is 0, so the session
        // then becomes number 1.
        if (record.SessionCount is { } count) sessionCount = count;
        if (record.LastSessionStartTimestamp is { } last) lastSessionStartTimestamp = last;
    }

    // Private ids are left out: this text may reach a log.
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "PlatformIdentification: Player={{ {0} }}, ", Player)
        + "DeviceId=" + DeviceId + ", AdId=" + AdId + ", BundleId=" + BundleId + ", "
        + string.Format(CultureInfo.InvariantCulture, "CurrentInstall={{ {0} }}, FirstInstall={{ {1} }}, IsReinstall={2}, ", CurrentInstall, FirstInstall, IsReinstall)
        + string.Format(CultureInfo.InvariantCulture, "IsFirstSession={0}, SessionCount={1}, ", IsFirstSession, SessionCount)
        + string.Format(CultureInfo.InvariantCulture, "CurrentSessionStartDate={0}, PreviousSessionStartDate={1}", CurrentSessionStartDate, PreviousSessionStartDate);
}

/// <summary>Keeps the identification record in one file of the storage folder.</summary>
public class IdentificationService : IIdentificationService
{
    public const string DefaultPlatformIdentificationFileName = "PLATFORM_IDENTIFICATION_STORAGE.json";

    private readonly string platformIdentificationFileName;
    private readonly string dataPath;

    public IdentificationService(string? fileName = null, string? folder = null)
    {
        platformIdentificationFileName = fileName ?? DefaultPlatformIdentificationFileName;
        dataPath = folder ?? global::Engine.Application.PersistentDataPath;
    }

    public string FullPath => Path.Combine(dataPath, platformIdentificationFileName);

    public void StoreIdentificationData(PlatformIdentification identification)
    {
        new FileSaver(platformIdentificationFileName, dataPath).Write(identification.ToJson());
        // The content holds the player's private id: it is not logged.
        global::Engine.Log.Info("[Corvane.Platform.Identification.IdentificationService] Saving json:");
    }

    /// <summary>
    /// Null stands for "no file yet", which the caller treats as a first start; an existing file
    /// has its text returned unchecked, and parsing decides whether it is usable.
    /// </summary>
    public string? FetchIdentificationData()
    {
        var saver = new FileSaver(platformIdentificationFileName, dataPath);
        return saver.Exists() ? saver.Read() : null;
    }

    public void LoadIdentificationData(string text, PlatformIdentification identification) => identification.OverwriteFromJson(text);

    /// <summary>
    /// Returns just the file name of the moved file, without its folder, for the error message.
    /// </summary>
    internal string MoveAside() => Path.GetFileName(new FileSaver(platformIdentificationFileName, dataPath).MoveAside());
}

/// <summary>
/// The JSON names are the file format: renaming "deviceId", for instance, would make existing files
/// count as damaged. Nullable properties let OverwriteFromJson tell a missing field from a stored
/// 0.
/// </summary>
internal sealed class IdentificationRecord
{
    [JsonPropertyName("player")] public PlayerRecord? Player { get; set; }
    [JsonPropertyName("deviceId")] public string? DeviceId { get; set; }
    [JsonPropertyName("currentInstall")] public InstallRecord? CurrentInstall { get; set; }
    [JsonPropertyName("firstInstall")] public InstallRecord? FirstInstall { get; set; }
    [JsonPropertyName("sessionCount")] public long? SessionCount { get; set; }
    [JsonPropertyName("lastSessionStartTimestamp")] public long? LastSessionStartTimestamp { get; set; }

    public static IdentificationRecord From(PlatformIdentification identification) => new()
    {
        Player = ToPlayerRecord(identification.Player),
        DeviceId = identification.deviceId,
        CurrentInstall = InstallRecord.From(identification.currentInstall),
        FirstInstall = InstallRecord.From(identification.firstInstall),
        SessionCount = identification.sessionCount,
        LastSessionStartTimestamp = identification.lastSessionStartTimestamp,
    };

    /// <summary>
    /// A player of another type is reduced to its name and two ids. Loading goes through
    /// PlatformPlayer.FromRecord, so the original type does not survive a round trip.
    /// </summary>
    internal static PlayerRecord? ToPlayerRecord(IPlatformPlayer? player) => player switch
    {
        null => null,
        PlatformPlayer platformPlayer => platformPlayer.ToRecord(),
        _ => new PlayerRecord { Name = player.Name, PrivateId = player.PrivatePlayerId, PublicId = player.PublicPlayerId },
    };
}

internal sealed class InstallRecord
{
    [JsonPropertyName("player")] public PlayerRecord? Player { get; set; }
    [JsonPropertyName("platformVersion")] public string? PlatformVersion { get; set; }
    [JsonPropertyName("gameVersion")] public string? GameVersion { get; set; }
    [JsonPropertyName("gameBuildNumber")] public string? GameBuildNumber { get; set; }
    /// <summary>
    /// Not nullable, unlike the session fields: if it is missing from the text it reads as 0, which
    /// gives an install date of 1970-01-01.
    /// </summary>
    [JsonPropertyName("gameInstallTimestamp")] public long GameInstallTimestamp { get; set; }

    public static InstallRecord From(InstallInfo install) => new()
    {
        Player = IdentificationRecord.ToPlayerRecord(install.player),
        PlatformVersion = install.platformVersion,
        GameVersion = install.gameVersion,
        GameBuildNumber = install.gameBuildNumber,
        GameInstallTimestamp = install.gameInstallTimestamp,
    };

    /// <summary>
    /// Missing strings become "" so that the loaded install holds no null text. An empty game
    /// version then differs from any non-empty running version, and UpdateInstallVersion fills it
    /// in.
    /// </summary>
    public InstallInfo ToInstall() => new(Player == null ? null : PlatformPlayer.FromRecord(Player),
        PlatformVersion ?? "", GameVersion ?? "", GameBuildNumber ?? "", GameInstallTimestamp);
}
