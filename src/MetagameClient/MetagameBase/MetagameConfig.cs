using System.Text;
using System.Text.Json;
using Corvane.Logging;
using Corvane.MetagameBase.DeviceInfo;
using Zorrat;

namespace Corvane.MetagameBase;

/// <summary>Where and how the server client connects.</summary>
public class MetagameConfig
{
    public string Host = "localhost";
    public int Port = 3250;

    /// <summary>The caller's handshake parameters; the client adds the device keys to this very map.</summary>
    public Dictionary<string, string> HandshakeParameters = new();

    /// <summary>Extra attempts after a failed one; 0 means one attempt.</summary>
    public int ConnectionRetries;
}

/// <summary>Settings handed to the framework client when it is made.</summary>
public class ZorratConfig
{
    public bool EnableReconnect;
    public string? CertificateName;

    /// <summary>Seconds allowed for opening the connection (the handshake's answer has <see cref="HandshakeTimeout"/>).</summary>
    public int ConnectionTimeout = 4;

    /// <summary>Seconds the handshake's answer may take once the connection is open.</summary>
    public double HandshakeTimeout = 30;

    /// <summary>The heartbeat's period in seconds: while the server is silent for half of it, the client asks for a sign of life.</summary>
    public double HeartbeatInterval = 5;

    /// <summary>Seconds without anything from the server after which the connection counts as lost: two heartbeat periods.</summary>
    public double ConnectionLostTimeout = 10;

    /// <summary>Seconds a request may wait for its answer before the connection counts as lost (0: no limit).</summary>
    public double RequestTimeout = 20;
}

public interface IMetagameClientBuilder
{
    MetagameConfig Config { get; set; }
    ZorratConfig ZorratConfig { get; set; }
    ILogger Logger { get; set; }
    IDeviceInfoRetriever Retriever { get; set; }
    IZorratQueueDispatcher? Dispatcher { get; set; }
    IZorratBinding ZorratBinding { get; set; }
    IMetagameClient Build();
}

/// <summary>Assembles a server client: a new framework client and a new server client at every build.</summary>
public class MetagameClientBuilder : IMetagameClientBuilder
{
    public MetagameClientBuilder(MetagameConfig config, ZorratConfig zorratConfig, IDeviceInfoRetriever retriever)
    {
        Config = config;
        ZorratConfig = zorratConfig;
        Retriever = retriever;
        Logger = new NullLogger();
        ZorratBinding = new ZorratBinding();
    }

    public MetagameClientBuilder(IDeviceInfoRetriever retriever) : this(new MetagameConfig(), new ZorratConfig(), retriever) { }

    public MetagameConfig Config { get; set; }
    public ZorratConfig ZorratConfig { get; set; }
    public ILogger Logger { get; set; }
    public IDeviceInfoRetriever Retriever { get; set; }
    public IZorratBinding ZorratBinding { get; set; }

    public IZorratQueueDispatcher? Dispatcher
    {
        get => ZorratBinding.QueueDispatcher;
        set => ZorratBinding.QueueDispatcher = value;
    }

    public IMetagameClient Build()
    {
        var zorrat = new ZorratClient(ZorratConfig.EnableReconnect, ZorratConfig.CertificateName, ZorratConfig.ConnectionTimeout, Dispatcher, ZorratBinding)
        {
            HandshakeTimeout = TimeSpan.FromSeconds(ZorratConfig.HandshakeTimeout),
            HeartbeatInterval = TimeSpan.FromSeconds(ZorratConfig.HeartbeatInterval),
            ConnectionLostAfter = TimeSpan.FromSeconds(ZorratConfig.ConnectionLostTimeout),
            RequestTimeout = TimeSpan.FromSeconds(ZorratConfig.RequestTimeout),
        };
        var settings = new JsonSerializerOptions { PropertyNamingPolicy = new SnakeCaseContractResolver() };
        zorrat.SerializerFactory = new SerializerFactory(settings);
        return new MetagameClient(Config.Host, Config.Port, zorrat, Retriever, Logger, Config.ConnectionRetries, Config.HandshakeParameters);
    }
}

/// <summary>The naming hook of the framework client's JSON serializer: every member name in snake_case.</summary>
public class SnakeCaseContractResolver : JsonNamingPolicy
{
    public override string ConvertName(string name) => ToSnakeCase(name);

    public static string ToSnakeCase(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text!;
        var result = new StringBuilder(text.Length + 8);
        result.Append(char.ToLowerInvariant(text[0]));
        for (int i = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsUpper(c)) result.Append('_').Append(char.ToLowerInvariant(c));
            else result.Append(c);
        }
        return result.ToString();
    }
}
