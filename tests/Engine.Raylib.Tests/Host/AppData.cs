using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// A throw-away data folder for one run of the App (its account, its server's database, its preferences), with the
/// player's language as the localisation keeps it.
/// </summary>
internal sealed class AppData : IDisposable
{
    public AppData(string language = "en")
    {
        Folder = Path.Combine(Path.GetTempPath(), $"raidmerge-data-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
        var preferences = new JsonObject { ["Localization.SelectedLanguage"] = new JsonObject { ["string"] = language } };
        File.WriteAllText(Path.Combine(Folder, "preferences.json"), preferences.ToJsonString());
    }

    public string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A peer on a loopback port (127.0.0.1 and ::1) that takes connections and never answers: a log-in against it stays
/// at connecting.
/// </summary>
internal sealed class SilentPeer : IDisposable
{
    private readonly List<TcpListener> m_Listeners = new();

    public SilentPeer()
    {
        for (var attempt = 0; ; attempt++)
        {
            var v4 = new TcpListener(IPAddress.Loopback, 0);
            v4.Start();
            Port = ((IPEndPoint)v4.LocalEndpoint).Port;
            m_Listeners.Add(v4);
            if (!Socket.OSSupportsIPv6) return;
            var v6 = new TcpListener(IPAddress.IPv6Loopback, Port);
            try
            {
                v6.Start();
                m_Listeners.Add(v6);
                return;
            }
            catch (SocketException) when (attempt < 10)
            {
                // the port is taken on ::1: another pair
                v4.Stop();
                m_Listeners.Clear();
            }
        }
    }

    public int Port { get; }

    public void Dispose()
    {
        foreach (var l in m_Listeners) l.Stop();
    }
}
