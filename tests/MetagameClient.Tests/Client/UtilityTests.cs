/*
 * Tests small helpers around the metagame client: task dispatching, timeouts, the observer base,
 * the mock, null and throttled clients, the handshake map and device information. Most of them run
 * on in-memory objects and need no server. DeviceInfoTests stands apart in its own class because
 * it alters static engine values and has to share a collection with the other engine tests.
 */
using Corvane.MetagameBase;
using Corvane.MetagameBase.DeviceInfo;
using Corvane.MetagameBase.Patterns.Observer;
using Corvane.MetagameBase.Tasks;
using Protos;
using Zorrat;

namespace MetagameClient.Tests.Client;

public class UtilityTests
{
    [Fact]
    public void Callbacks_of_a_finished_task_still_arrive_through_the_dispatcher()
    {
        var main = new ManualDispatcher();
        var calls = new List<string>();
        var dispatcher = new TaskDispatcher(main);

        dispatcher.Dispatch(() => Task.FromResult(("ok", (MetagameError?)null)), r => calls.Add("success:" + r), _ => calls.Add("failure"));
        // An error pair with no failure callback. It still takes a place in the dispatcher, which
        // is why two pending items are expected, and running it must not throw.
        dispatcher.Dispatch(() => Task.FromResult(((string?)null, (MetagameError?)new MetagameError("1", "", null))), _ => calls.Add("success"), null);
        // The tasks are finished already, but their callbacks may be queued from another thread,
        // so the test waits up to five seconds for them.
        Assert.True(SpinWait.SpinUntil(() => main.Pending == 2, 5000));
        // Nothing may run before RunPending, even though both tasks completed long ago.
        Assert.Empty(calls);

        main.RunPending();
        Assert.Equal(new[] { "success:ok" }, calls);
    }

    [Fact]
    public async Task With_timeout_gives_the_result_in_time_and_a_cancelled_task_when_late()
    {
        // The 20 ms task ends well inside its 2000 ms limit, so its own result comes through.
        Assert.Equal(5, await Task.Delay(20).ContinueWith(_ => 5).WithTimeout(2000));
        var late = new TaskCompletionSource<int>();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => late.Task.WithTimeout(50));
        // SetResult throws on a completed source, so this line also shows that the timeout left
        // the underlying task open.
        late.SetResult(1);
        var cancelled = new TaskCompletionSource();
        cancelled.SetCanceled();
        // The form for a task without a result answers with a bool. A cancelled task gives false
        // here rather than an exception.
        Assert.False(await cancelled.Task.WithTimeout(2000));
    }

    private sealed class Subject : Observable<int> { }

    private sealed class Counter : Corvane.MetagameBase.Patterns.Observer.IObserver<int>
    {
        public int Updates;
        public void Update(Corvane.MetagameBase.Patterns.Observer.IObservable<int> subject) => Updates++;
    }

    [Fact]
    public void An_observer_attached_twice_is_notified_twice_until_detached()
    {
        var subject = new Subject();
        var counter = new Counter();
        // Notifying with no observer attached must be harmless.
        subject.Notify();
        subject.Attach(counter);
        subject.Attach(counter);
        subject.Notify();
        subject.Detach(counter);
        subject.Notify();
        // The three calls add 0, then 2 for the double attachment, then 1, because Detach removes
        // a single attachment.
        Assert.Equal(3, counter.Updates);
    }

    [Fact]
    public void A_mocked_route_answers_at_once_and_other_routes_fail_with_404()
    {
        var mock = new MockMetagameClientBuilder().MockRoute("a", _ => new BaseResponse { Code = "ok" }).Build();
        BaseResponse? answer = null;
        MetagameError? failure = null;

        mock.Request<BaseResponse>("a", null, r => answer = r, _ => { });
        mock.Request<BaseResponse>("b", null, _ => { }, e => failure = e);

        Assert.Equal("ok", answer!.Code);
        Assert.Equal(("404", "Route mock not found"), (failure!.Code, failure.Msg));
        // A route can be mocked once per builder; a second registration throws instead of
        // replacing the first.
        Assert.Throws<ArgumentException>(() => new MockMetagameClientBuilder().MockRoute("a", _ => new BaseResponse()).MockRoute("a", _ => new BaseResponse()));
        var nothing = new NullMetagameClient();
        // The null client claims neither state, so code must not take "not connected" to mean
        // "disconnected".
        Assert.False(nothing.IsConnected() || nothing.IsDisconnected());
        Assert.True(nothing.Request<BaseResponse>("a", null).IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_throttled_answer_is_held_back_at_least_its_latency()
    {
        // The latency is given in seconds: 0.1 is 100 ms, and the check below accepts 95 ms to
        // leave room for timer rounding.
        var throttle = new MetagameClientThrottle(new MockMetagameClientBuilder().MockRoute("a", _ => new BaseResponse()).Build(), 0.1f, 0f);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (response, error) = await throttle.Request<BaseResponse>("a", null);
        Assert.True(watch.ElapsedMilliseconds >= 95, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.NotNull(response);
        Assert.Null(error);
    }

    private sealed class Device : IDeviceInfoRetriever
    {
        public string FIU => "fiu-1";
        public string BundleId => "bundle";
        public string DeviceType => "Desktop";
        public string OSVersion => "6.1";
        public string Region => "GB";
        public string Language => "en";
        public string AdId => "ad";
    }

    [Fact]
    public void The_device_keys_overwrite_the_callers_keys_in_the_callers_own_map()
    {
        var zorrat = new ZorratClient(false, null, 4, new DelegateQueueDispatcher(a => a()), new ZorratBinding());
        // One key the device does not supply and one it does: "stack" has to survive, while "XX"
        // must give way to the device's "GB".
        var map = new Dictionary<string, string> { ["stack"] = "6", ["region"] = "XX" };

        var client = new Corvane.MetagameBase.MetagameClient("127.0.0.1", 1, zorrat, new Device(), new RecordingLogger(), 0, map);
        var bare = new Corvane.MetagameBase.MetagameClient("127.0.0.1", 1, zorrat, new Device(), new RecordingLogger(), 0, null);

        // The client writes into the map it was given, so a caller who reuses that map will find
        // the device keys in it.
        Assert.Same(map, client.HandshakeOpts);
        Assert.Equal(("6", "GB", "fiu-1", "Desktop", "6.1", "en", "bundle"),
            (map["stack"], map["region"], map["fiu"], map["deviceType"], map["osVersion"], map["language"], map["bundleId"]));
        // With no map from the caller just the six device keys remain: region, fiu, deviceType,
        // osVersion, language and bundleId. The advertising id is not among them.
        Assert.Equal(6, bare.HandshakeOpts.Count);
        Assert.True(client.IsDisconnected());
        zorrat.Dispose();
    }
}

[Collection(EngineCollection.Name)]
public class DeviceInfoTests
{
    [Fact]
    public void A_device_without_model_or_system_version_reports_unknown_and_zero()
    {
        // These values are static and shared by the whole process, so they are saved here and
        // restored in the finally block even if an assertion fails.
        var (model, version) = (Brask.DeviceInfo.Model, Brask.DeviceInfo.SystemVersion);
        try
        {
            Brask.DeviceInfo.Model = null;
            Brask.DeviceInfo.SystemVersion = null;
            var retriever = new DeviceInfoRetriever(new TestIdentification("p"));
            Assert.Equal(("unknown", "0", "device-0001", "com.corvane.raidmerge"), (retriever.DeviceType, retriever.OSVersion, retriever.FIU, retriever.BundleId));
        }
        finally
        {
            (Brask.DeviceInfo.Model, Brask.DeviceInfo.SystemVersion) = (model, version);
        }
    }
}
