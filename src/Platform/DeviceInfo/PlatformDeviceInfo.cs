/*
 * Describes the device the app runs on: platform and version, region, language, time zone offset
 * and model. PlatformDeviceInfo holds no values of its own; its properties read through to a
 * binding, which keeps the last values it read. The desktop binding reads them from the runtime
 * when constructed and again at each Refresh, which PlatformDeviceInfo calls when the app enters
 * the foreground. Between refreshes a changed culture or time zone is not seen.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Corvane.Platform.ApplicationEvents;

namespace Corvane.Platform.DeviceInfo;

public enum PlatformType
{
    Android = 0,
    Editor = 1,
    iOS = 2,
    Linux = 3,
    Mac = 4,
    Windows = 5,
}

public readonly struct SystemAndroidInfo
{
    public SystemAndroidInfo(int apiLevel) => APILevel = apiLevel;

    public int APILevel { get; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "SystemAndroidInfo: APILevel={0}", APILevel);
}

public readonly struct SystemInfo
{
    public SystemInfo(PlatformType platform, string? version, SystemAndroidInfo? android)
    {
        Platform = platform;
        Version = version;
        Android = android;
    }

    public PlatformType Platform { get; }
    public string? Version { get; }
    public SystemAndroidInfo? Android { get; }

    /// <summary>
    /// Without Android details the last part prints as empty braces, so the text keeps the same
    /// shape on each platform.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SystemInfo: Platform={0}, Version={1}, ", Platform, Version)
        + string.Format(CultureInfo.InvariantCulture, "Android={{ {0} }}", Android?.ToString() ?? "");
}

public readonly struct RegionInfo
{
    public RegionInfo(string? countryCode, string? languageCode, string? timeZoneOffset)
    {
        CountryCode = countryCode;
        LanguageCode = languageCode;
        TimeZoneOffset = timeZoneOffset;
    }

    public string? CountryCode { get; }
    public string? LanguageCode { get; }
    public string? TimeZoneOffset { get; }

    public override string ToString() =>
        "RegionInfo: CountryCode=" + CountryCode + ", LanguageCode=" + LanguageCode + ", TimeZoneOffset=" + TimeZoneOffset;
}

public interface IPlatformDeviceInfo
{
    SystemInfo System { get; }
    RegionInfo Region { get; }
    string? Model { get; }
}

/// <summary>The device's own source of the values; read at construction and at each refresh.</summary>
public interface IPlatformDeviceInfoBinding : IPlatformDeviceInfo
{
    void Refresh();
}

/// <summary>
/// Desktop source: operating system and version from the runtime, region, language and time zone
/// from the current culture and time zone, and the model "Desktop".
/// </summary>
public class PlatformDeviceInfoDesktopBinding : IPlatformDeviceInfoBinding
{
    public const string DesktopModel = "Desktop";

    /// <summary>
    /// Refresh is virtual, so an override in a subclass runs here before the body of the subclass
    /// constructor and must not rely on what that body sets.
    /// </summary>
    public PlatformDeviceInfoDesktopBinding() => Refresh();

    public virtual SystemInfo System { get; protected set; }
    public virtual RegionInfo Region { get; protected set; }
    public virtual string? Model { get; protected set; }

    public virtual void Refresh()
    {
        System = new SystemInfo(CurrentPlatform(), Environment.OSVersion.Version.ToString(), null);
        // CurrentCulture belongs to the calling thread, so the language is that of whichever
        // thread runs the refresh.
        Region = new RegionInfo(CountryCode(), CultureInfo.CurrentCulture.TwoLetterISOLanguageName, TimeZoneOffset());
        Model = DesktopModel;
    }

    /// <summary>
    /// The checks run in order, and a system that matches none of the three is reported as Linux.
    /// </summary>
    public static PlatformType CurrentPlatform() =>
        OperatingSystem.IsWindows() ? PlatformType.Windows
        : OperatingSystem.IsMacOS() ? PlatformType.Mac
        : OperatingSystem.IsAndroid() ? PlatformType.Android
        : PlatformType.Linux;

    private static string CountryCode()
    {
        try
        {
            // The full name is needed: in this class, System is a property and RegionInfo is this
            // namespace's own struct.
            return global::System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    private static string TimeZoneOffset()
    {
        // Asks for the offset at this moment, so daylight saving time counts while it is in force.
        var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        // A custom TimeSpan format drops the sign, so it is put in front by hand: minus 3.5 hours
        // gives "-03:30", zero gives "+00:00".
        return (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }

    internal static string OsDescription => RuntimeInformation.OSDescription;
}

/// <summary>Describes the device; read again each time the app returns to the foreground.</summary>
public class PlatformDeviceInfo : IPlatformDeviceInfo
{
    private readonly IPlatformDeviceInfoBinding binding;

    public PlatformDeviceInfo(IPlatformApplicationEvents applicationEvents, IPlatformDeviceInfoBinding? binding = null)
    {
        this.binding = binding ?? new PlatformDeviceInfoDesktopBinding();
        // Uses the field, not the parameter of the same name, which is null when the caller relies
        // on the desktop binding.
        applicationEvents.ApplicationEnteredForeground += () => this.binding.Refresh();
    }

    public SystemInfo System => binding.System;
    public RegionInfo Region => binding.Region;
    public string? Model => binding.Model;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "PlatformDeviceInfo: Model={0}, Region={{ {1} }}, System={{ {2} }}", Model, Region, System);
}
