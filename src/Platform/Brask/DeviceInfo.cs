using Corvane.Platform.DeviceInfo;

namespace Brask
{
    /// <summary>Facts about the device, read once per process from the device's own source.</summary>
    public static class DeviceInfo
    {
        static DeviceInfo()
        {
            var source = new PlatformDeviceInfoDesktopBinding();
            Model = source.Model;
            SystemVersion = source.System.Version;
        }

        /// <summary>The device model; missing when the source gives none.</summary>
        public static string? Model { get; set; }

        /// <summary>The operating system's version; missing when the source gives none.</summary>
        public static string? SystemVersion { get; set; }
    }

    /// <summary>The device's region and language, filled from the device's own source.</summary>
    public class Region
    {
        private static Region? instance;
        private static readonly object Gate = new();

#pragma warning disable IDE1006
        public string? id;
        public string? locale;
        public string? timeZone;
#pragma warning restore IDE1006

        private static Region Instance
        {
            get
            {
                lock (Gate) return instance ??= Create();
            }
        }

        public static string? Id => Instance.id;

        public static string? Locale => Instance.locale;

        public static string? TimeZone => Instance.timeZone;

        /// <summary>Reads the values again, as when the application returns to the foreground.</summary>
        public void Refresh()
        {
            var region = new PlatformDeviceInfoDesktopBinding().Region;
            id = string.IsNullOrEmpty(region.CountryCode) ? null : region.CountryCode;
            locale = string.IsNullOrEmpty(region.LanguageCode) ? null : region.LanguageCode;
            timeZone = region.TimeZoneOffset;
        }

        private static Region Create()
        {
            var region = new Region();
            region.Refresh();
            return region;
        }
    }
}
