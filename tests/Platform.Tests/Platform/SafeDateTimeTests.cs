/*
 * Tests the trusted clock SafeDateTime, its SNTP and HTTP sources, and the detector that notices a
 * moved device clock. Most tests point both sources at loopback servers or closed ports, read the
 * time to start a sync, then step frames until a result is adopted or reported. An adopted time is
 * kept as an offset in Preferences, together with the boot time that later decides whether it may
 * still be trusted. Settings and time sources are static, so tests put back what they replace.
 * TimeServerSettingTests checks the host list without the engine fixture.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform;
using Corvane.Services;
using Corvane.Services.DateTime;
using Corvane.Services.DateTime.Clock;
using Engine;
using static Platform.Tests.Platform.Loopback;

namespace Platform.Tests.Platform;

/// <summary>An SNTP server on loopback that answers with a chosen time, or with a chosen fault.</summary>
public sealed class LoopbackSntp : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in different tests do not collide; Port
    /// reports the one chosen.
    /// </summary>
    private readonly UdpClient socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource stop = new();
    private int requests;

    /// <param name="hold">when given, each reply waits until it is set</param>
    public LoopbackSntp(Func<DateTime> time, int mode = 4, int stratum = 2, bool echoOrigin = true, bool silent = false,
        ManualResetEventSlim? hold = null)
    {
        // The loop runs on the pool and handles one request at a time. Waiting on hold blocks a
        // pool thread and leaves the test thread free to step frames.
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                UdpReceiveResult received;
                // Dispose cancels the token and closes the socket; either one ends a pending
                // receive with an exception, which ends the loop.
                try { received = await socket.ReceiveAsync(stop.Token); }
                catch (Exception) { return; }
                // Counted before the silent check, so a server that never answers can still show
                // that it was asked.
                Interlocked.Increment(ref requests);
                if (silent) continue;
                if (hold != null)
                {
                    try { hold.Wait(stop.Token); }
                    catch (OperationCanceledException) { return; }
                }
                var reply = new byte[48];
                // The first byte packs leap indicator 0, version 4 and, in the low three bits, the
                // mode; mode 4 gives 0x24.
                reply[0] = (byte)(0x20 | mode);
                reply[1] = (byte)stratum;
                // Copies the request's transmit timestamp into the reply's origin field, by which
                // a client knows the answer belongs to its own request.
                if (echoOrigin) received.Buffer.AsSpan(40, 8).CopyTo(reply.AsSpan(24));
                // SNTP counts from 1900. The time is asked for after any hold, so a delayed reply
                // carries the time of its release.
                var ticks = (time() - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).Ticks;
                BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), (uint)(ticks / TimeSpan.TicksPerSecond));
                // The fraction is in units of 1/2^32 second: half a second is 5,000,000 ticks and
                // becomes 2,147,483,648.
                BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), (uint)((ulong)(ticks % TimeSpan.TicksPerSecond) * 0x100000000UL / TimeSpan.TicksPerSecond));
                try { await socket.SendAsync(reply, received.RemoteEndPoint, stop.Token); } catch (Exception) { return; }
            }
        });
    }

    public int Port => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;

    public int Requests => Volatile.Read(ref requests);

    public void Dispose()
    {
        stop.Cancel();
        socket.Dispose();
    }
}

public class SafeDateTimeTests : EngineFixture
{
    private readonly PlatformSettings saved = PlatformSettings.Current;

    /// <summary>
    /// Returns a live list that grows as syncs finish. The lock is there because a sync can finish
    /// away from the test thread.
    /// </summary>
    private List<SafeDateTimeClockSyncData> Reports(ISafeDateTimeClock clock)
    {
        var reports = new List<SafeDateTimeClockSyncData>();
        clock.OnFinishSync += r => { lock (reports) reports.Add(r); };
        return reports;
    }

    [Fact]
    public void Without_any_answer_the_time_of_the_first_read_is_returned_frozen()
    {
        UseClocks(ClosedPort(), ClosedHttp());

        var first = SafeDateTime.UtcNow;
        var ntp = Reports(SafeDateTime.NtpClock);
        var http = Reports(SafeDateTime.HttpClock);
        Assert.True(StepUntil(() => ntp.Count > 0 && http.Count > 0, 5));
        // Real time moves on by 20 ms here, so an equal second reading proves that the returned
        // time stands still.
        Thread.Sleep(20);

        Assert.Equal(first, SafeDateTime.UtcNow);
        Assert.False(SafeDateTime.Validated);
        Assert.False(ntp[0].Success);
        Assert.StartsWith(NtpClock.DefaultErrorMessage + " ", ntp[0].Message);
        Assert.StartsWith(HttpClock.DefaultErrorMessage + " ", http[0].Message);
    }

    [Fact]
    public void An_sntp_answer_is_adopted_as_the_offset_and_remembered()
    {
        // An hour's lead cannot be mistaken for the device's own time, so the result shows that
        // the server's answer was used.
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow.AddHours(1));
        UseClocks(sntp.Port, ClosedHttp());

        Assert.False(SafeDateTime.Validated);
        Assert.True(StepUntil(() => SafeDateTime.Validated, 5));

        Assert.InRange((SafeDateTime.UtcNow - DateTime.UtcNow.AddHours(1)).TotalSeconds, -5, 5);
        // The exact parse also fixes the stored format: the invariant "c" form, which a later
        // start must be able to read.
        var stored = TimeSpan.ParseExact(Preferences.GetString(SafeDateTime.ServerOffsetKey), "c", CultureInfo.InvariantCulture);
        Assert.InRange(stored.TotalMinutes, 59.9, 60.1);
        Assert.True(Preferences.HasKey(DateChangedDetector.BootTimeKey));
        Assert.True(DateTime.TryParseExact(Preferences.GetString(SafeDateTime.LatestValidTimeKey), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
    }

    /// <summary>
    /// Each row spoils one property of an otherwise good reply, so the expected reason can come
    /// from that check alone.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true, "mode 3")]
    [InlineData(4, 0, true, "stratum 0")]
    [InlineData(4, 2, false, "does not answer our request")]
    public void Unfit_sntp_replies_are_refused(int mode, int stratum, bool echoOrigin, string reason)
    {
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow.AddHours(1), mode, stratum, echoOrigin);
        UseClocks(sntp.Port, ClosedHttp());

        var ntp = Reports(SafeDateTime.NtpClock);
        Assert.True(StepUntil(() => ntp.Count > 0, 5));
        // Further frames give a wrongly accepted answer time to be adopted before the flag is
        // checked.
        Host.StepFrames(3);

        Assert.False(ntp[0].Success);
        Assert.Contains(reason, ntp[0].Message);
        Assert.False(SafeDateTime.Validated);
    }

    [Fact]
    public void A_silent_time_server_times_out()
    {
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow, silent: true);
        UseClocks(sntp.Port, ClosedHttp());

        var ntp = Reports(SafeDateTime.NtpClock);
        Assert.True(StepUntil(() => ntp.Count > 0, 5));

        // One request in total: the clock waits for its time-out and does not ask again meanwhile.
        Assert.Equal(1, sntp.Requests);
        Assert.IsType<TimeoutException>(ntp[0].ExceptionData);
        Assert.False(SafeDateTime.NtpClock.IsReady());
    }

    [Fact]
    public void The_http_clock_answer_in_unix_seconds_validates_when_sntp_is_silent()
    {
        // The space and line break around the number must be tolerated. 1,700,000,000 seconds
        // after 1970 is 14 November 2023, 22:13:20 UTC.
        using var http = new LoopbackHttp(new LoopbackHttp.Answer(200, " 1700000000\n"));
        UseClocks(ClosedPort(), http.Url);

        Assert.True(StepUntil(() => SafeDateTime.Validated, 5));

        Assert.InRange((SafeDateTime.UtcNow - new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc)).TotalSeconds, 0, 10);
    }

    [Fact]
    public void An_http_body_that_is_not_a_number_reports_failure()
    {
        using var http = new LoopbackHttp(new LoopbackHttp.Answer(200, "letters"));
        UseClocks(ClosedPort(), http.Url);

        var reports = Reports(SafeDateTime.HttpClock);
        Assert.True(StepUntil(() => reports.Count > 0, 5));

        Assert.Equal(HttpClock.DefaultErrorMessage + " failed to parse text to date letters", reports[0].Message);
        Assert.False(SafeDateTime.HttpClock.IsReady());
    }

    [Fact]
    public void When_both_clocks_are_ready_in_one_frame_the_sntp_time_is_adopted()
    {
        using var hold = new ManualResetEventSlim(false);
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow.AddHours(1), hold: hold);
        // HTTP says a day ago and SNTP an hour ahead, so the final time tells which source was
        // used.
        var httpSeconds = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeSeconds();
        using var http = new LoopbackHttp(new LoopbackHttp.Answer(200, httpSeconds.ToString(CultureInfo.InvariantCulture)));
        UseClocks(sntp.Port, http.Url);
        // The SNTP request has to stay open while its reply is held back, hence the long time-out.
        PlatformSettings.Current.TimeServerTimeout = TimeSpan.FromSeconds(10);

        // The HTTP answer lands in the routine step, after this frame's update: nothing is adopted yet.
        Assert.True(StepUntil(() => SafeDateTime.HttpClock.IsReady(), 5));
        Assert.False(SafeDateTime.Validated);
        hold.Set();
        // Waits without stepping, so no update can adopt the HTTP time in the meantime; the single
        // frame that follows finds both clocks ready.
        Assert.True(SpinWait.SpinUntil(() => SafeDateTime.NtpClock.IsReady(), TimeSpan.FromSeconds(5)));
        Host.StepFrames(1);

        Assert.True(SafeDateTime.Validated);
        Assert.InRange((SafeDateTime.UtcNow - DateTime.UtcNow.AddHours(1)).TotalSeconds, -5, 5);
    }

    [Fact]
    public void A_stored_offset_with_an_unchanged_boot_time_is_used_at_once_and_a_sync_still_starts()
    {
        using var sntp = new LoopbackSntp(() => DateTime.UtcNow.AddMinutes(5));
        UseClocks(sntp.Port, ClosedHttp());
        // Stores the current boot time. The stored offset is trusted only while that matches, so
        // it has to be in place before the first read.
        new DateChangedDetector().ValidateDate();
        Preferences.SetString(SafeDateTime.ServerOffsetKey, "00:05:00");

        // No frame has been stepped, so the five minutes must come from the stored offset and not
        // from the server.
        Assert.InRange((SafeDateTime.UtcNow - DateTime.UtcNow.AddMinutes(5)).TotalSeconds, -1, 1);
        Assert.True(SafeDateTime.Validated);
        Assert.True(StepUntil(() => sntp.Requests > 0, 5));
    }

    [Fact]
    public void Moving_the_device_clock_while_in_the_background_drops_the_trust()
    {
        UseClocks(ClosedPort(), ClosedHttp());
        var shift = TimeSpan.Zero;
        // The device clock reads the captured variable, so changing shift later moves it. It is
        // replaced before validation, so that both use the same source.
        SafeDateTime.DeviceUtcNow = () => DateTime.UtcNow + shift;
        try
        {
            new DateChangedDetector().ValidateDate();
            Preferences.SetString(SafeDateTime.ServerOffsetKey, "00:00:30");
            var trusted = SafeDateTime.UtcNow;
            Assert.True(SafeDateTime.Validated);
            var changes = new List<(bool Argument, bool SeenFlag)>();
            // Records the flag as a listener sees it. The expected pair (false, true) means that
            // the event is raised before Validated changes.
            SafeDateTime.OnValidationChanged += v => changes.Add((v, SafeDateTime.Validated));
            Host.Step();

            EngineRuntime.NotifyPause(true);
            // The jump falls between pause and resume, as when a user changes the clock outside
            // the game.
            shift = TimeSpan.FromHours(1);
            EngineRuntime.NotifyPause(false);

            Assert.False(SafeDateTime.Validated);
            Assert.Equal(new[] { (false, true) }, changes);
            // Trust is lost, but the returned time carries on from the trusted value and does not
            // follow the hour's jump.
            Assert.InRange((SafeDateTime.UtcNow - trusted).TotalSeconds, 0, 5);
        }
        finally
        {
            SafeDateTime.DeviceUtcNow = () => DateTime.UtcNow;
        }
    }

    /// <summary>
    /// The device time is fixed, so lowering the uptime from 1000 to 990 seconds moves the boot
    /// time by exactly 10, which already counts as a change; 9.9 does not.
    /// </summary>
    [Theory]
    [InlineData(10.0, false)]
    [InlineData(9.9, true)]
    public void A_boot_time_difference_of_ten_seconds_counts_as_a_change(double seconds, bool same)
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var uptime = 1000.0;
        SafeDateTime.DeviceUtcNow = () => now;
        SafeDateTime.MonotonicSeconds = () => uptime;
        try
        {
            var detector = new DateChangedDetector();
            detector.ValidateDate();
            uptime -= seconds;

            // The new detector has just the stored boot time to go by, so in the 9.9 row the
            // stored value has to match as well.
            Assert.Equal(same, new DateChangedDetector().IsDateSameSinceLastValidation() && detector.IsDateSameSinceLastValidation());
        }
        finally
        {
            SafeDateTime.DeviceUtcNow = () => DateTime.UtcNow;
            // The cast keeps the division from dropping fractions of a second.
            SafeDateTime.MonotonicSeconds = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        }
    }

    [Fact]
    public void The_transmit_timestamp_reads_to_the_millisecond()
    {
        var reply = new byte[48];
        // 3,913,056,000 seconds from 1900, less the 2,208,988,800 up to 1970, leave 1,704,067,200,
        // the start of 2024. The fraction below is half of 2^32, hence 500 ms.
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), 3_913_056_000);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), 2_147_483_648);

        Assert.Equal(new DateTime(2024, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc), NtpClock.ReadTransmitTime(reply));
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), DateTimeExtensions.FromEpoch(1_700_000_000));
    }

    public override void Dispose()
    {
        PlatformSettings.Current = saved;
        base.Dispose();
    }
}

public class TimeServerSettingTests
{
    /// <summary>
    /// The word none, whatever its case or surrounding spaces, also clears the HTTP address, so
    /// neither source is asked. A list of hosts leaves that address alone, marked here by keep, and
    /// a trailing comma adds no host.
    /// </summary>
    [Theory]
    [InlineData("none", new string[0], "")]
    [InlineData(" None ", new string[0], "")]
    [InlineData("127.0.0.1", new[] { "127.0.0.1" }, "keep")]
    [InlineData("127.0.0.1, ::1,", new[] { "127.0.0.1", "::1" }, "keep")]
    public void The_time_servers_setting_names_the_hosts_or_none_at_all(string text, string[] servers, string httpClock)
    {
        var defaults = new PlatformSettings { TimeServers = ["time.example"], HttpClockUrl = "https://time.example/" };
        Assert.True(defaults.UseTimeServers(text));
        Assert.Equal(servers, defaults.TimeServers);
        Assert.Equal(httpClock == "keep" ? "https://time.example/" : httpClock, defaults.HttpClockUrl);
    }

    [Fact]
    public void A_list_without_a_host_changes_nothing()
    {
        var settings = new PlatformSettings { TimeServers = ["time.example"] };
        // Nothing is left after splitting and trimming, so the text is rejected with false;
        // clearing the list takes the explicit word none.
        Assert.False(settings.UseTimeServers(" , "));
        Assert.Equal(new[] { "time.example" }, settings.TimeServers);
    }

    [Fact]
    public void The_test_run_asks_no_public_time_server()
    {
        // the run's settings set the variable, as CI does, so every game a test starts keeps its clock requests at home
        Assert.Equal("none", Environment.GetEnvironmentVariable(PlatformSettings.TimeServersVariable));
        // The variable already takes effect in the constructor. Tests that name hosts in an
        // initialiser still get them, since it runs afterwards.
        var settings = new PlatformSettings();
        Assert.Empty(settings.TimeServers);
        Assert.Equal("", settings.HttpClockUrl);
    }

    [Fact]
    public void A_time_server_whose_name_does_not_resolve_ends_the_sync_as_failed()
    {
        // a name too long to be a host's fails on this machine, before any lookup leaves it
        var clock = new NtpClock(new PlatformSettings { TimeServers = [new string('a', 300)] });
        var done = new TaskCompletionSource<SafeDateTimeClockSyncData>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before Sync, so that a failure reported at once is not missed.
        clock.OnFinishSync += r => done.TrySetResult(r);
        clock.Sync();
        // No engine frames run in this class, so the sync has to finish by itself while the test
        // thread blocks here.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)), "the sync never ended");
        Assert.False(done.Task.Result.Success);
        Assert.False(clock.IsReady());
    }
}
