namespace Corvane.Platform;

/// <summary>
/// Deployment settings of the platform services. The game sets <see cref="Current"/> at start
/// (from its configuration or command line); tests set their own.
/// </summary>
public sealed class PlatformSettings
{
    public static PlatformSettings Current { get; set; } = new();

    /// <summary>
    /// The environment variable that sets the trusted clock's time servers for a run: "none" asks no time server and no
    /// HTTP clock (no clock request leaves the machine: tests, CI, a machine without a network), otherwise a
    /// comma-separated list of SNTP hosts in place of the public ones (a loopback stand-in, for example).
    /// </summary>
    public const string TimeServersVariable = "RAIDMERGE_TIME_SERVERS";

    public PlatformSettings()
    {
        var time = Environment.GetEnvironmentVariable(TimeServersVariable);
        if (!string.IsNullOrWhiteSpace(time)) UseTimeServers(time);
    }

    /// <summary>
    /// Sets the time servers from text: "none" for no time server and no HTTP clock, otherwise a comma-separated list
    /// of SNTP hosts (the HTTP clock stays as it is). False, with nothing changed, for a list without a host.
    /// </summary>
    public bool UseTimeServers(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.Equals(text.Trim(), "none", StringComparison.OrdinalIgnoreCase))
        {
            TimeServers = [];
            HttpClockUrl = "";
            return true;
        }
        var hosts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (hosts.Length == 0) return false;
        TimeServers = hosts;
        return true;
    }

    /// <summary>The game token id the platform is built with.</summary>
    public string GameTokenId { get; set; } = "dr-vospeks-murkhaven";

    /// <summary>The analytics service's application id.</summary>
    public string AnalyticsAppId { get; set; } = "com-ostavrine-drvospeksmurkhaven";

    /// <summary>The install-attribution app token (12 lower-case letters and digits). Not a real token.</summary>
    public string AttributionAppToken { get; set; } = "faketoken000";

    /// <summary>The build number reported for this installation; blank reads as not available.</summary>
    public string BuildNumber { get; set; } = "";

    /// <summary>SNTP servers asked by the trusted clock, in turn.</summary>
    public string[] TimeServers { get; set; } =
    [
        "time.nist.gov",
        "europe.pool.ntp.org",
        "asia.pool.ntp.org",
        "oceania.pool.ntp.org",
        "north-america.pool.ntp.org",
        "south-america.pool.ntp.org",
        "africa.pool.ntp.org",
        "ptbtime1.ptb.de",
        "ptbtime2.ptb.de",
        "pool.ntp.org",
    ];

    /// <summary>SNTP port of the time servers.</summary>
    public int TimeServerPort { get; set; } = 123;

    /// <summary>How long one SNTP exchange may take.</summary>
    public TimeSpan TimeServerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The HTTP clock: a GET answering the current Unix time in whole seconds as decimal text; empty for none.</summary>
    public string HttpClockUrl { get; set; } = "https://time.corvane.invalid/";
}
