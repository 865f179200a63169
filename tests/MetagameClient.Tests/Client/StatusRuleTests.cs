/*
 * Checks how the server client turns the framework's network-state changes into status events and
 * connection retries, without any network. NewClient joins a real client to a SteppedZorrat and a
 * StatusRecorder. A test calls Connect and then feeds in changes through Raise. The number of
 * connects, the recorded events and the number of remaining listeners then show whether the client
 * retried, reported or let go of the framework client.
 */
using Corvane.MetagameBase;
using Corvane.MetagameBase.DeviceInfo;
using Zorrat;

namespace MetagameClient.Tests.Client;

/// <summary>The server client's reading of network-state changes, driven state by state.</summary>
public class StatusRuleTests
{
    /// <summary>A framework client whose state and events the test sets; events are raised at once.</summary>
    private sealed class SteppedZorrat : IZorratClient
    {
        public event Action<ZorratNetWorkState, NetworkError>? NetWorkStateChangedEvent;
        public ZorratClientState State { get; set; } = ZorratClientState.Inited;
        public SerializerFactory SerializerFactory { get; set; } = new();
        public int Connects;
        /// <summary>
        /// An event without subscribers is null and counts as 0, which is how the tests see that
        /// the client has unsubscribed.
        /// </summary>
        public int Listeners => NetWorkStateChangedEvent?.GetInvocationList().Length ?? 0;

        public void Connect(string host, int port, IDictionary<string, string>? handshake) => Connects++;

        /// <summary>
        /// Sets the state before raising the event, because a handler may read State while handling
        /// the change and must find the new value. The handlers run before this method returns, so
        /// assertions can follow directly.
        /// </summary>
        public void Raise(ZorratNetWorkState change, ZorratClientState state, string error = "")
        {
            State = state;
            NetWorkStateChangedEvent?.Invoke(change, new NetworkError(error, ""));
        }

        /// <summary>
        /// The members from here on do nothing, since these tests exercise connection state and
        /// send no requests.
        /// </summary>
        public void Request<T>(string route, object? body, Action<T> success, Action<ZorratError> error, int timeout) { }
        public void OnRoute<T>(string route, Action<T> callback) { }
        public void OffRoute(string route) { }
        public void Disconnect() { }
        public void Dispose() { }
    }

    private sealed class Device : IDeviceInfoRetriever
    {
        public string FIU => "fiu";
        public string BundleId => "bundle";
        public string DeviceType => "Desktop";
        public string OSVersion => "1";
        public string Region => "GB";
        public string Language => "en";
        public string AdId => "ad";
    }

    /// <summary>
    /// The recorder is attached before the client is handed out, so it is in place before the test
    /// calls Connect.
    /// </summary>
    private static (Corvane.MetagameBase.MetagameClient Client, SteppedZorrat Zorrat, StatusRecorder Status) NewClient(int retries)
    {
        var zorrat = new SteppedZorrat();
        var client = new Corvane.MetagameBase.MetagameClient("127.0.0.1", 1, zorrat, new Device(), new RecordingLogger(), retries, null);
        return (client, zorrat, new StatusRecorder(client));
    }

    [Fact]
    public void A_later_attempt_that_succeeds_reports_connected_and_only_the_real_end_counts()
    {
        var (client, zorrat, status) = NewClient(retries: 2);

        client.Connect();
        // A refused attempt with retries left starts another connect at once and reports nothing.
        // That makes two connects, the first from Connect and the second from here.
        zorrat.Raise(ZorratNetWorkState.FailToConnect, ZorratClientState.Inited, "refused");
        zorrat.Raise(ZorratNetWorkState.Connected, ZorratClientState.Connected);
        Assert.Equal(2, zorrat.Connects);
        Assert.Equal(new[] { "connected" }, status.Events);

        // a disconnection while the framework still says connected is not the end
        zorrat.Raise(ZorratNetWorkState.Disconnected, ZorratClientState.Connected);
        Assert.Equal(new[] { "connected" }, status.Events);
        Assert.Equal(1, zorrat.Listeners);

        // The kick is reported here. The disconnection that follows, now with the state back at
        // Inited, adds no second event but does release the listener.
        zorrat.Raise(ZorratNetWorkState.Kicked, ZorratClientState.Disconnecting);
        zorrat.Raise(ZorratNetWorkState.Disconnected, ZorratClientState.Inited);
        Assert.Equal(new[] { "connected", "kicked" }, status.Events);
        Assert.Equal(0, zorrat.Listeners);
    }

    [Fact]
    public void The_last_failed_attempt_reports_its_own_error_once()
    {
        // One retry means two attempts in all, so the second failure is the final one.
        var (client, zorrat, status) = NewClient(retries: 1);

        client.Connect();
        zorrat.Raise(ZorratNetWorkState.FailToConnect, ZorratClientState.Inited, "first");
        zorrat.Raise(ZorratNetWorkState.FailToConnect, ZorratClientState.Inited, "second");

        Assert.Equal(2, zorrat.Connects);
        Assert.Equal(new[] { "failed" }, status.Events);
        // The error of the last attempt is passed on; "first" was swallowed by the retry.
        Assert.Equal("second", status.LastError!.Error);
        Assert.Equal(0, zorrat.Listeners);
    }
}
