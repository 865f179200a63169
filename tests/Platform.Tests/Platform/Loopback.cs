using System.Net;
using System.Net.Sockets;
using Corvane.Platform;

namespace Platform.Tests.Platform;

/// <summary>Loopback addresses where nothing listens, and clock settings that point the trusted clocks at loopback.</summary>
public static class Loopback
{
    /// <summary>A loopback port that was free a moment ago, so a connection to it is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static string ClosedHttp() => $"http://127.0.0.1:{ClosedPort()}/";

    /// <summary>Points the time server (SNTP) and the HTTP date clock at loopback, with a one-second time-out.</summary>
    public static void UseClocks(int ntpPort, string httpUrl) => PlatformSettings.Current = new PlatformSettings
    {
        TimeServers = ["127.0.0.1"],
        TimeServerPort = ntpPort,
        HttpClockUrl = httpUrl,
        TimeServerTimeout = TimeSpan.FromSeconds(1),
    };
}
