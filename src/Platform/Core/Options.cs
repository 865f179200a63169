/*
 * Carries the settings that platform services are configured with: environment, logging,
 * identification storage, analytics, tracking and notification channels. The types mostly store
 * what they are given and check nothing, so bad values travel on to whoever reads them.
 * ICorvanePlatformOptions is the shared part, which service options hold by reference through
 * IPlatformServiceOptions. The only logic derives values from the environment and compares
 * notification channels.
 */
using Corvane.Platform.Logging;

namespace Corvane.Platform;

public enum PlatformEnvironment
{
    Sandbox = 0,
    Internal = 1,
    Production = 2,
}

public static class PlatformEnvironmentExtension
{
    /// <summary>
    /// A number outside the enum, such as (PlatformEnvironment)7, gives "unknown" instead of
    /// throwing.
    /// </summary>
    public static string ToLowercaseString(this PlatformEnvironment environment) => environment switch
    {
        PlatformEnvironment.Sandbox => "sandbox",
        PlatformEnvironment.Internal => "internal",
        PlatformEnvironment.Production => "production",
        _ => "unknown",
    };
}

/// <summary>
/// A read-only view, not a frozen one: CorvanePlatformOptions has setters, so holders of the same
/// instance see later changes.
/// </summary>
public interface ICorvanePlatformOptions
{
    string? GameTokenId { get; }
    PlatformEnvironment Environment { get; }
}

public class CorvanePlatformOptions : ICorvanePlatformOptions
{
    public CorvanePlatformOptions(string? gameTokenId, PlatformEnvironment environment)
    {
        GameTokenId = gameTokenId;
        Environment = environment;
    }

    public string? GameTokenId { get; set; }
    public PlatformEnvironment Environment { get; set; }
}

public class PlatformLoggerOptions
{
    public PlatformLogLevel LogLevel { get; set; } = PlatformLogLevel.Info;

    /// <summary>
    /// Null unless set; DefaultOptions leaves it null too.
    /// </summary>
    public PlatformLogLevel? PrintFunctionNameOn { get; set; }

    /// <summary>
    /// Builds a new instance per call, so a caller may alter the result freely. Sandbox gives Debug
    /// and Production gives Warn; Internal and undefined values fall through to Info.
    /// </summary>
    public static PlatformLoggerOptions DefaultOptions(PlatformEnvironment environment) => new()
    {
        LogLevel = environment switch
        {
            PlatformEnvironment.Sandbox => PlatformLogLevel.Debug,
            PlatformEnvironment.Production => PlatformLogLevel.Warn,
            _ => PlatformLogLevel.Info,
        },
    };
}

/// <summary>
/// A default value skips the constructor and leaves both strings null despite their non-nullable
/// types.
/// </summary>
public readonly struct PlatformIdentificationOptions
{
    public PlatformIdentificationOptions(string platformIdentificationFileName, string storagePath)
    {
        PlatformIdentificationFileName = platformIdentificationFileName;
        StoragePath = storagePath;
    }

    public string PlatformIdentificationFileName { get; }
    public string StoragePath { get; }
}

/// <summary>The options record shape shared by the platform services.</summary>
public interface IPlatformServiceOptions
{
    ICorvanePlatformOptions? Options { get; set; }
}

/// <summary>The common shape of a platform service: a stored level and an initialised flag.</summary>
public interface IPlatformService
{
    PlatformLogLevel LogLevel { get; set; }
    bool IsInitialized { get; }
}

public interface IAnalyticsOptions
{
    IAnalyticsLogger[]? Loggers { get; }
    string? VelithAppId { get; }
}

public class AnalyticsOptions : IAnalyticsOptions, IPlatformServiceOptions
{
    /// <summary>
    /// Leaves VelithAppId null; use the three-argument overload or the setter to supply it.
    /// </summary>
    public AnalyticsOptions(ICorvanePlatformOptions? options, IAnalyticsLogger[]? loggers)
    {
        Options = options;
        Loggers = loggers;
    }

    public AnalyticsOptions(string? velithAppId, ICorvanePlatformOptions? options, IAnalyticsLogger[]? loggers)
    {
        VelithAppId = velithAppId;
        Options = options;
        Loggers = loggers;
    }

    public ICorvanePlatformOptions? Options { get; set; }
    public IAnalyticsLogger[]? Loggers { get; set; }
    public string? VelithAppId { get; set; }
}

/// <summary>
/// The init accessors allow a copy with one part changed through a with expression; a default value
/// holds two null strings.
/// </summary>
public readonly struct PreInstallTrackerData
{
    public PreInstallTrackerData(string manufacturer, string tracker)
    {
        Manufacturer = manufacturer;
        Tracker = tracker;
    }

    public string Manufacturer { get; init; }
    public string Tracker { get; init; }
}

public class AdjustOptions : IPlatformServiceOptions
{
    public string? Token { get; set; }
    public PreInstallTrackerData[]? PreInstallTrackers { get; set; }
    public ICorvanePlatformOptions? Options { get; set; }
}

public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>
/// Private is zero, so a default NotificationChannel gets it just as a constructed one does.
/// </summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>
/// A mutable struct with public fields: assignment copies it, so changing a copy leaves the channel
/// in an array as it was.
/// </summary>
public struct NotificationChannel : IEquatable<NotificationChannel>
{
    /// <summary>
    /// Takes only the descriptive parts and the importance. The switches start off, so set those
    /// fields afterwards on the variable itself, before copying it into an options array.
    /// </summary>
    public NotificationChannel(string id, string name, string description, NotificationImportance importance)
    {
        Id = id;
        Name = name;
        Description = description;
        NotificationImportance = importance;
        CanBypassDnd = false;
        CanShowBadge = false;
        EnableLights = false;
        EnableVibration = false;
        VibrationPattern = null;
        LockScreenVisibility = LockScreenVisibility.Private;
    }

    public string Id;
    public string Name;
    public string Description;
    public NotificationImportance NotificationImportance;
    public bool CanBypassDnd;
    public bool CanShowBadge;
    public bool EnableLights;
    public bool EnableVibration;
    /// <summary>
    /// Copies of the channel share this array. In Equals, null and an empty array count as the
    /// same, while order matters: {0, 200} differs from {200, 0}.
    /// </summary>
    public long[]? VibrationPattern;
    public LockScreenVisibility LockScreenVisibility;

    // Field by field; the vibration pattern compares by its elements.
    public readonly bool Equals(NotificationChannel other) =>
        Id == other.Id && Name == other.Name && Description == other.Description
        && NotificationImportance == other.NotificationImportance && CanBypassDnd == other.CanBypassDnd
        && CanShowBadge == other.CanShowBadge && EnableLights == other.EnableLights
        && EnableVibration == other.EnableVibration && LockScreenVisibility == other.LockScreenVisibility
        && (VibrationPattern ?? []).AsSpan().SequenceEqual(other.VibrationPattern ?? []);

    public override readonly bool Equals(object? obj) => obj is NotificationChannel other && Equals(other);

    /// <summary>
    /// Hashes four of the fields that Equals compares, so equal channels hash alike, while two
    /// differing only in EnableLights collide and are told apart by Equals. Changing one of these
    /// four while the channel is a key makes it unfindable.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Id, Name, Description, NotificationImportance);
}

public interface INotificationCenterOptions
{
    NotificationChannel[]? ChannelData { get; }
}

public readonly struct NotificationCenterOptions : INotificationCenterOptions
{
    /// <summary>
    /// Keeps the caller's array without copying, so elements replaced later show through
    /// ChannelData; null is kept as null.
    /// </summary>
    public NotificationCenterOptions(NotificationChannel[]? channelData) => ChannelData = channelData;

    public NotificationChannel[]? ChannelData { get; }
}
