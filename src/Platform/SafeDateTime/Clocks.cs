/*
 * Fetches the current time from outside the device through two interchangeable clocks, and
 * converts between dates and Unix time. A caller starts Sync, then polls IsReady and reads
 * GetServerTime, or listens to OnFinishSync. NtpClock sends one UDP request from a worker thread,
 * checks the reply and raises its event there; HttpClock runs a web request as an engine routine
 * on a scene object of its own. Both store the time before setting the ready flag, so a caller who
 * sees the flag finds the matching time. That time does not advance after the sync, so it should
 * be read promptly.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform;
using Engine;

namespace Corvane.Services.DateTime.Clock
{
    /// <summary>
    /// Success is the value to test: on success Message is null from NtpClock but empty from
    /// HttpClock. ExceptionData can be null on failure too, as when a server's name does not
    /// resolve or an HTTP request fails.
    /// </summary>
    public readonly struct SafeDateTimeClockSyncData
    {
        public SafeDateTimeClockSyncData(bool success, string? message, Exception? exceptionData)
        {
            Success = success;
            Message = message;
            ExceptionData = exceptionData;
        }

        public bool Success { get; }
        public string? Message { get; }
        public Exception? ExceptionData { get; }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "SyncData: success = {0}, message = {1}, exception:", Success, Message)
            + "\n" + string.Format(CultureInfo.InvariantCulture, "{0}", ExceptionData);
    }

    public interface ISafeDateTimeClock
    {
        event Action<SafeDateTimeClockSyncData> OnFinishSync;
        bool IsReady();
        void Sync();
        System.DateTime GetServerTime();
    }

    /// <summary>
    /// Asks one SNTP server per sync, in turn. Replies are checked (server mode, a usable stratum,
    /// our own transmit time echoed as the origin), an exchange has a time-out, and the socket is
    /// closed afterwards.
    /// </summary>
    public class NtpClock : ISafeDateTimeClock
    {
        public const int Port = 123;
        /// <summary>
        /// Position of the eight-byte transmit timestamp in the 48-byte packet, the same in request
        /// and reply.
        /// </summary>
        public const int OffTime = 40;
        public const string DefaultErrorMessage = "[SafeDateTime] NtpClock - error while getting remote clock:";

        private static readonly System.DateTime NtpEpoch = new(1900, 1, 1, 0, 0, 0, System.DateTimeKind.Utc);

        /// <summary>
        /// Written on the worker and read by the caller's thread. Because it is volatile, seeing
        /// true here also makes the earlier write to _serverTime visible.
        /// </summary>
        private volatile bool _ready;
        private uint _lastServer;
        private System.DateTime _serverTime;
        private readonly PlatformSettings settings;

        public NtpClock(PlatformSettings? settings = null) => this.settings = settings ?? PlatformSettings.Current;

        /// <summary>The ten servers asked in turn (a setting).</summary>
        public string[] NistServers => settings.TimeServers;

        public event Action<SafeDateTimeClockSyncData>? OnFinishSync;

        public bool IsReady() => _ready;

        public System.DateTime GetServerTime() => _serverTime;

        public void Sync()
        {
            _ready = false;
            var servers = NistServers;
            // With no servers the sync ends here without an event, and IsReady stays false.
            if (servers.Length == 0) return;
            // The index moves before it is used, so three servers are asked in the order 1, 2, 0,
            // 1. The modulo also keeps it in range if the list has become shorter.
            _lastServer = (uint)((_lastServer + 1) % servers.Length);
            // on a worker from the first step: the first name lookup of a run loads the resolver (tens of
            // milliseconds, longer without a network), which must not hold up the caller's frame
            var server = servers[_lastServer];
            _ = Task.Run(() => ExchangeAsync(server));
        }

        private async Task ExchangeAsync(string server)
        {
            var address = await ResolveAsync(server).ConfigureAwait(false);
            if (address == null)
            {
                // a name that does not resolve (no network) ends the sync as failed, as an unanswered exchange does
                OnFinishSync?.Invoke(new SafeDateTimeClockSyncData(false, DefaultErrorMessage + " the time server's name did not resolve: " + server, null));
                return;
            }
            try
            {
                // One limit for connecting, sending and receiving together; the name lookup above
                // is outside it.
                using var timeout = new CancellationTokenSource(settings.TimeServerTimeout);
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                // Connecting a UDP socket sends nothing; it fixes the peer, so datagrams from
                // other addresses are not received.
                await socket.ConnectAsync(new IPEndPoint(address, settings.TimeServerPort), timeout.Token).ConfigureAwait(false);
                var request = new byte[48];
                // In binary this is 00 100 011: no leap warning, version 4, mode 3 for a client.
                request[0] = 0x23;
                // The XOR touches only the lowest 16 bits of the fraction, less than 16
                // microseconds, so the value stays a close timestamp yet varies between requests.
                // CheckReply compares the server's echo with exactly this value.
                var sent = ToNtpTimestamp(System.DateTime.UtcNow) ^ (ulong)Random.Shared.Next(0, 1 << 16);
                BinaryPrimitives.WriteUInt64BigEndian(request.AsSpan(OffTime), sent);
                await socket.SendAsync(request, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                var reply = new byte[48];
                var received = await socket.ReceiveAsync(reply, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                var problem = CheckReply(reply, received, sent);
                // Thrown so that an unusable reply takes the same path as a socket error or
                // time-out and is announced as a failed sync.
                if (problem != null) throw new InvalidDataException(problem);
                _serverTime = ReadTransmitTime(reply);
                _ready = true;
                OnFinishSync?.Invoke(new SafeDateTimeClockSyncData(true, null, null));
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or InvalidDataException or ObjectDisposedException)
            {
                var error = e is OperationCanceledException ? new TimeoutException("The time server did not answer in time.", e) : e;
                OnFinishSync?.Invoke(new SafeDateTimeClockSyncData(false, DefaultErrorMessage + " " + error.Message, error));
            }
        }

        private static async Task<IPAddress?> ResolveAsync(string server)
        {
            try
            {
                var addresses = await Dns.GetHostAddressesAsync(server).ConfigureAwait(false);
                // Only IPv4 addresses count, because the socket is opened for InterNetwork. The
                // caller gets null both for a name without such an address and for a failed
                // lookup.
                var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
                if (address == null) Log.Warning("No NTP server found!");
                return address;
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                Log.Warning("Exception occurred acquiring NTP server: " + e.Message);
                return null;
            }
        }

        /// <summary>Null when the reply is usable, else what is wrong with it.</summary>
        internal static string? CheckReply(byte[] reply, int length, ulong sentTransmit)
        {
            // Checked first, because a shorter datagram leaves the rest of the buffer at zero and
            // the fields below would not come from the server.
            if (length < 48) return "The time server's reply is too short.";
            var mode = reply[0] & 0x7;
            if (mode != 4) return $"The time server's reply has mode {mode}, not server.";
            var stratum = reply[1];
            if (stratum is 0 or > 15) return $"The time server's reply has stratum {stratum}.";
            // A server copies the request's transmit timestamp into bytes 24 to 31, so a reply to
            // another request fails this comparison.
            var origin = BinaryPrimitives.ReadUInt64BigEndian(reply.AsSpan(24));
            if (origin != sentTransmit) return "The time server's reply does not answer our request.";
            return null;
        }

        /// <summary>The reply's transmit timestamp as a UTC time, to the millisecond.</summary>
        internal static System.DateTime ReadTransmitTime(byte[] reply)
        {
            ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(OffTime));
            ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(OffTime + 4));
            // The fraction counts units of 1/2^32 second: 0x80000000 * 1000 / 0x100000000 gives
            // 500 milliseconds. Multiplying before dividing keeps the precision, and the product
            // fits easily in 64 bits.
            var milliseconds = seconds * 1000 + fraction * 1000 / 0x100000000UL;
            return NtpEpoch.AddTicks((long)milliseconds * 10_000);
        }

        internal static ulong ToNtpTimestamp(System.DateTime utc)
        {
            var ticks = (utc - NtpEpoch).Ticks;
            var seconds = (ulong)(ticks / System.TimeSpan.TicksPerSecond);
            // The reverse scaling: half a second is 5,000,000 ticks and becomes 0x80000000. The
            // remainder is below 10,000,000, so the product stays within 64 bits.
            var fraction = (ulong)(ticks % System.TimeSpan.TicksPerSecond) * 0x100000000UL / System.TimeSpan.TicksPerSecond;
            return (seconds << 32) | fraction;
        }
    }

    /// <summary>Asks the HTTP time endpoint for the current Unix time in whole seconds.</summary>
    public class HttpClock : ISafeDateTimeClock
    {
        public const string DefaultErrorMessage = "[SafeDateTime] HttpClock - error while getting remote clock:";

        private readonly Component _behaviour;
        private volatile bool _ready;
        private System.DateTime _serverTime;
        private readonly PlatformSettings settings;

        public HttpClock(PlatformSettings? settings = null)
        {
            this.settings = settings ?? PlatformSettings.Current;
            var host = new SceneObject("HttpClock");
            _behaviour = host.AddComponent<EmptyBehavior>();
            SceneObject.DontDestroyOnLoad(host);
        }

        public string ServerUrl => settings.HttpClockUrl;

        public event Action<SafeDateTimeClockSyncData>? OnFinishSync;

        public bool IsReady() => _ready;

        public System.DateTime GetServerTime() => _serverTime;

        public void Sync()
        {
            // The routine needs a living host; without one the sync is skipped with no event and
            // the earlier ready state stays.
            if (!_behaviour.IsAlive()) return;
            _behaviour.StartRoutine(Request());
        }

        private IEnumerator Request()
        {
            _ready = false;
            if (string.IsNullOrEmpty(ServerUrl))
            {
                Finish("no HTTP clock is set", "");
                yield break;
            }
            using var request = Engine.WebRequest.Get(ServerUrl);
            // The request takes whole seconds; rounding up turns 2.5 into 3, and 0.2 into 1
            // instead of 0.
            request.Timeout = (int)Math.Ceiling(settings.TimeServerTimeout.TotalSeconds);
            yield return request.SendWebRequest();
            var failed = request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;
            // Finish reads null as success, so a failure without an error text is passed as an
            // empty string.
            Finish(failed ? request.Error ?? "" : null, request.DownloadHandler?.Text ?? "");
        }

        /// <summary>Takes the answer: a request error, or the body holding whole Unix seconds.</summary>
        internal void Finish(string? requestError, string body)
        {
            if (requestError != null)
            {
                OnFinishSync?.Invoke(new SafeDateTimeClockSyncData(false, DefaultErrorMessage + " " + requestError, null));
                return;
            }
            // White space around the number and a leading sign are accepted, a decimal point or
            // separators are not: " 86400 " gives one day after the Unix epoch, while "86400.5"
            // ends as a failed sync.
            if (long.TryParse(body, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var seconds))
            {
                _serverTime = DateTimeExtensions.FromEpoch(seconds);
                _ready = true;
                OnFinishSync?.Invoke(new SafeDateTimeClockSyncData(true, "", null));
            }
            else
            {
                OnFinishSync?.Invoke(new SafeDateTimeClockSyncData(false, DefaultErrorMessage + " failed to parse text to date " + body, null));
            }
        }
    }
}

namespace Corvane.Services.DateTime
{
    /// <summary>A component with no behaviour of its own; it hosts a routine.</summary>
    public class EmptyBehavior : Component { }

    public static class DateTimeExtensions
    {
        public static long ToMillis(this System.DateTime date)
        {
            // Copying the Kind converts nothing: a local time is counted from local midnight, so
            // only a UTC date gives true Unix time. The result is cut toward zero, so 1.9999
            // seconds gives 1999 here and 1 from ToEpoch.
            var epoch = new System.DateTime(1970, 1, 1, 0, 0, 0, date.Kind);
            return (long)(date - epoch).TotalMilliseconds;
        }

        public static long ToEpoch(this System.DateTime date) => ToMillis(date) / 1000;

        public static System.DateTime FromEpoch(long seconds) => System.DateTime.UnixEpoch.AddSeconds(seconds);
    }
}
