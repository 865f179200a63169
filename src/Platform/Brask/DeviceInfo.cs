using Corvane.Platform.DeviceInfo;
using Engine;

namespace Brask;

/// <summary>Facts about the device, read once per process from the device's own source.</summary>
public static class DeviceInfo
{
    static DeviceInfo()
    {
        if (Application.IsEditor) return;
        var source = new PlatformDeviceInfoDesktopBinding();
        Model = source.Model;
        SystemVersion = source.System.Version;
        Smart = false;
        SystemSdkInt = source.System.Android?.APILevel ?? 0;
    }

    /// <summary>The device model; missing when the source gives none (and in the editor).</summary>
    public static string? Model { get; set; }

    /// <summary>The operating system's version; missing when the source gives none.</summary>
    public static string? SystemVersion { get; set; }

    /// <summary>True on a rooted device.</summary>
    public static bool Smart { get; set; }

    /// <summary>The Android SDK level; 0 elsewhere.</summary>
    public static int SystemSdkInt { get; set; }
}

/// <summary>
/// The device's region, language and time zone, held by a component created on first use and refreshed whenever
/// the application is paused or resumed. Off the main thread the values come from a snapshot of the same source.
/// </summary>
public class Region : AutoCreateSingleton<Region>
{
#pragma warning disable IDE1006
    [RunTime] public string? id;
    [RunTime] public string? locale;
    [RunTime] public string? timeZone;
#pragma warning restore IDE1006

    private static volatile Snapshot? s_Latest;

    /// <summary>Where the values come from; tests put their own device in place.</summary>
    public static Func<IPlatformDeviceInfoBinding> Source { get; set; } = () => new PlatformDeviceInfoDesktopBinding();

    public static string? Id => Current().Id;

    public static string? Locale => Current().Locale;

    public static string? TimeZone => Current().TimeZone;

    /// <summary>Reads the values again from the device.</summary>
    public void Refresh()
    {
        var region = Source().Region;
        id = string.IsNullOrEmpty(region.CountryCode) ? null : region.CountryCode;
        locale = string.IsNullOrEmpty(region.LanguageCode) ? null : region.LanguageCode;
        timeZone = region.TimeZoneOffset;
        s_Latest = new Snapshot(id, locale, timeZone);
    }

    protected override void Awake() => Refresh();

    protected override void OnApplicationPause(bool paused) => Refresh();

    private static Snapshot Current()
    {
        if (EngineRuntime.IsMainThread && Instance is { } region) return new Snapshot(region.id, region.locale, region.timeZone);
        if (s_Latest is { } latest) return latest;
        var values = Source().Region;
        var snapshot = new Snapshot(NullIfEmpty(values.CountryCode), NullIfEmpty(values.LanguageCode), values.TimeZoneOffset);
        s_Latest = snapshot;
        return snapshot;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private sealed record Snapshot(string? Id, string? Locale, string? TimeZone);
}
