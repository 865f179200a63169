/*
 * Starts an HTTP listener on a free loopback port for each test and steps the headless host until
 * the requests under test are done. The server works on pool threads while the test thread runs
 * the frame loop, so completions, routines and awaits go on only as the host is stepped. Each
 * server path gives one kind of answer: an echo, a 404, a late reply or a plain ok. Other tests
 * use file URLs, a closed port or names that can't resolve, and don't need the server's answers.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Core;

/// <summary>Web requests against a small HTTP server on loopback, with the frame loop stepped in real time.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener m_Server = new();
    private readonly string m_Base;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Serving;
    private readonly HeadlessHost m_Host = new();
    private readonly TempDir m_Dir = new();
    private readonly LogCapture m_Log = new();

    public WebRequestTests()
    {
        EngineRuntime.Reset();
        var port = FreePort();
        m_Base = $"http://127.0.0.1:{port}/";
        m_Server.Prefixes.Add(m_Base);
        m_Server.Start();
        // The listener has to be started first, because Serve asks it for a request straight away.
        m_Serving = Task.Run(Serve);
    }

    public void Dispose()
    {
        // Cancelling first wakes a handler that is waiting in /slow and ends the serving loop's
        // condition; closing the server then makes the pending GetContextAsync throw, on which
        // Serve returns.
        m_Stop.Cancel();
        m_Server.Close();
        m_Log.Dispose();
        m_Dir.Dispose();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is stopped before
    /// returning, so nothing listens there: a caller can open the port itself, or use it to have a
    /// connection refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await m_Server.GetContextAsync(); }
            catch (Exception) { return; }
            // Handled in a task of its own, so that a request waiting in /slow doesn't hold up the
            // next one.
            _ = Task.Run(async () =>
            {
                var req = ctx.Request;
                using var reader = new StreamReader(req.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                var res = ctx.Response;
                string reply;
                switch (req.Url!.AbsolutePath)
                {
                    case "/echo":
                        // Puts the method, one header, the content type and the body in one line,
                        // so that a single comparison covers all that was sent.
                        reply = $"{req.HttpMethod} {req.Headers["X-Test"]} {req.ContentType} [{body}]";
                        res.AddHeader("X-Reply", "yes");
                        break;
                    case "/missing":
                        res.StatusCode = 404;
                        reply = "no such thing";
                        break;
                    case "/slow":
                        // Five seconds is long enough for a client to time out or abort first;
                        // teardown cuts the wait short through the token.
                        try { await Task.Delay(5000, m_Stop.Token); } catch (OperationCanceledException) { }
                        reply = "late";
                        break;
                    default:
                        reply = "ok";
                        break;
                }
                var bytes = Encoding.UTF8.GetBytes(reply);
                try
                {
                    await res.OutputStream.WriteAsync(bytes);
                    res.Close();
                }
                catch (Exception)
                {
                    // the client went away (time-out tests)
                }
            });
        }
    }

    /// <summary>
    /// Steps frames in real time until the condition holds or the limit is reached. Tests assert
    /// the result, so a request that hangs fails there instead of blocking the run.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double seconds = 10) => m_Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_post_sends_method_headers_and_body_and_completes_on_the_main_thread()
    {
        using var req = WebRequest.Post(m_Base + "echo", "{\"a\":1}", "application/json; charset=UTF-8");
        req.SetRequestHeader("X-Test", "first");
        req.SetRequestHeader("x-test", "second"); // replaces, whatever the case
        var main = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        var op = req.SendWebRequest();
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Holds however fast the server answers, because completion is delivered by a later frame
        // step and not by the sending call.
        Assert.False(req.IsDone); // never inside the call
        Assert.True(StepUntil(() => req.IsDone));
        // The handler must have run on the thread that steps the host, not on the pool thread that
        // received the reply.
        Assert.Equal(main, completedOn);
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Null(req.Error);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("POST second application/json; charset=UTF-8 [{\"a\":1}]", req.DownloadHandler!.Text);
        // The server sends X-Reply, so this look-up also shows that response header names ignore
        // case.
        Assert.Equal("yes", req.GetResponseHeader("x-reply"));
        // Headers can be set only before sending; afterwards the call throws, even though the
        // request is already complete.
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        using var req = WebRequest.Get(m_Base + "missing");
        req.SendWebRequest();
        Assert.True(StepUntil(() => req.IsDone));
        // A 404 is an answer from the server, so it is kept apart from a connection error, and its
        // code and body stay readable.
        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.Equal(404, req.ResponseCode);
        Assert.Contains("404", req.Error);
        Assert.Equal("no such thing", req.DownloadHandler!.Text);
    }

    [Fact]
    public void A_time_out_fails_with_request_timeout_and_no_code()
    {
        using var req = WebRequest.Get(m_Base + "slow");
        // The time-out has to run out before the server's five-second delay, or the late reply
        // would turn this into a success.
        req.Timeout = 1;
        req.SendWebRequest();
        Assert.True(StepUntil(() => req.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal("Request timeout", req.Error);
        // No status line arrived, so the code stays 0.
        Assert.Equal(0, req.ResponseCode);
    }

    [Fact]
    public void Aborting_ends_the_request_as_aborted()
    {
        using var req = WebRequest.Get(m_Base + "slow");
        req.SendWebRequest();
        req.Abort();
        // The test still steps until the request is done and doesn't rely on Abort finishing it
        // within the call.
        Assert.True(StepUntil(() => req.IsDone));
        Assert.Equal(WebRequest.AbortedError, req.Error);
    }

    [Theory]
    [InlineData("https://content.example.invalid/remote/catalog.json")]
    [InlineData("http://invalid./")]
    public void A_name_reserved_never_to_resolve_fails_as_an_unknown_host(string url)
    {
        using var lookups = new NameLookups();
        // Also serves as a control: without one look-up that is known to be heard, an empty list
        // could just mean that the listener doesn't work.
        Dns.GetHostAddresses("localhost"); // the listener hears this process's look-ups
        using var req = WebRequest.Get(url);
        req.SendWebRequest();
        Assert.True(StepUntil(() => req.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal(WebRequest.ResolveError, req.Error);
        // failed as a resolver would fail it, but without asking one
        Assert.Equal(["localhost"], lookups.Names);
    }

    /// <summary>Every name the runtime's resolver is asked about in this process while it lives.</summary>
    private sealed class NameLookups : IDisposable
    {
        private readonly System.Diagnostics.Metrics.MeterListener m_Listener = new();
        /// <summary>
        /// A concurrent queue, since the measurement callback runs on whichever thread did the
        /// look-up.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> m_Names = new();

        public NameLookups()
        {
            // Both callbacks are set before Start, which reports the instruments that already
            // exist; later ones are reported as they appear. Only the look-up duration is enabled,
            // so other metrics don't reach the queue.
            m_Listener.InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == "System.Net.NameResolution" && instrument.Name == "dns.lookup.duration") l.EnableMeasurementEvents(instrument);
            };
            m_Listener.SetMeasurementEventCallback<double>((_, _, tags, _) =>
            {
                // The duration itself is ignored: the host name travels as a tag on the
                // measurement.
                foreach (var tag in tags)
                    if (tag.Key == "dns.question.name" && tag.Value is string name) m_Names.Enqueue(name);
            });
            m_Listener.Start();
        }

        public IReadOnlyCollection<string> Names => m_Names;

        public void Dispose() => m_Listener.Dispose();
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // FreePort has already let go of the port, so the connection is refused rather than left
        // to time out.
        using var req = WebRequest.Get($"http://127.0.0.1:{FreePort()}/");
        req.SendWebRequest();
        Assert.True(StepUntil(() => req.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal(WebRequest.ConnectError, req.Error);
    }

    [Fact]
    public void File_urls_read_files_and_a_missing_file_answers_404()
    {
        var path = Path.Combine(m_Dir.Path, "table.json");
        // Written as UTF-8, so comparing the text below also checks that a non-ASCII character is
        // decoded properly.
        File.WriteAllText(path, "{\"hello\": \"é\"}");
        using var found = WebRequest.Get(new Uri(path).AbsoluteUri);
        using var missing = WebRequest.Get(new Uri(Path.Combine(m_Dir.Path, "none.json")).AbsoluteUri);
        using var jar = WebRequest.Get("jar:file:///app.apk!/assets/x.json");
        found.SendWebRequest();
        missing.SendWebRequest();
        jar.SendWebRequest();
        Assert.True(StepUntil(() => found.IsDone && missing.IsDone && jar.IsDone));
        // There is no server behind a file URL, yet it reports the HTTP codes: 200 for a file that
        // was read, 404 for one that doesn't exist.
        Assert.Equal((WebRequestResult.Success, 200L, "{\"hello\": \"é\"}"), (found.Result, found.ResponseCode, found.DownloadHandler!.Text));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.Equal(WebRequest.UnsupportedProtocolError, jar.Error);
    }

    private sealed class Fetcher : Component
    {
        public string? Text;
        public IEnumerator Fetch(string url)
        {
            using var req = WebRequest.Get(url);
            // Suspends the routine until the request completes. The using block spans the yield,
            // so the request is disposed only after its text has been read.
            yield return req.SendWebRequest();
            Text = $"{req.ResponseCode} {req.DownloadHandler!.Text} @main={EngineRuntime.IsMainThread}";
        }
    }

    [Fact]
    public void A_routine_yields_a_request_and_resumes_after_it_completes()
    {
        var f = new SceneObject("f").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(m_Base + "ok"));
        Assert.True(StepUntil(() => f.Text is not null));
        Assert.Equal("200 ok @main=True", f.Text);
    }

    [Fact]
    public void Awaiting_a_request_resumes_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        string? result = null;
        // Runs on the test thread up to the await and then returns its task. The rest needs
        // further frames, so the test steps the host; blocking on the task would stop the very
        // loop that resumes it.
        async Task Run()
        {
            using var req = WebRequest.Get(m_Base + "ok");
            await req.SendWebRequest();
            result = $"{req.DownloadHandler!.Text} {Environment.CurrentManagedThreadId == main}";
        }
        var task = Run();
        Assert.True(StepUntil(() => task.IsCompleted));
        Assert.Equal("ok True", result);
    }

    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Ok", "line\r\nInjected: 1")]
    [InlineData("", "v")]
    public void Headers_that_would_break_the_request_are_refused(string name, string value)
    {
        using var req = WebRequest.Get(m_Base);
        // The header is refused when it is set, before anything is sent. A line break in a name or
        // value would end the header line and begin another one, and an empty name can't form a
        // header.
        Assert.Throws<ArgumentException>(() => req.SetRequestHeader(name, value));
    }
}
