/*
 * Answers HTTP requests inside the test process over a raw TcpListener, so client code can run
 * without an outside network. The constructor starts listening and launches AcceptLoop, which
 * hands each connection to its own Serve task; that task reads one request, records it, sends the
 * scripted answer and closes the connection. The request list doubles as the lock for itself and
 * for the choice of answer, since connections can be served at the same time. Url is usable once
 * the constructor returns, and Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Platform;

/// <summary>
/// A small HTTP/1.1 server on loopback that records each request (request line, headers in
/// wire order, body) and answers from a script: one answer per request, the last one repeated.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    public sealed record Received(string Method, string Target, List<KeyValuePair<string, string>> Headers, byte[] Body, DateTime At)
    {
        /// <summary>
        /// A missing header gives null: the default KeyValuePair has a null Value. With duplicates,
        /// the first on the wire wins.
        /// </summary>
        public string? Header(string name) => Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    public sealed record Answer(int Status, string Body, TimeSpan Delay = default);

    /// <summary>
    /// Port 0 lets the system choose a free port, which Url reads back after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Answer> script = new();
    private readonly List<Received> requests = new();

    public LoopbackHttp(params Answer[] answers)
    {
        // The script is never empty, which keeps the index chosen in Serve at zero or above.
        script.AddRange(answers.Length > 0 ? answers : [new Answer(200, "{}")]);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public IReadOnlyList<Received> Requests
    {
        // Returns a copy, so a test can enumerate it while further requests are being added.
        get { lock (requests) return requests.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var lines = head.Split("\r\n");
                var requestLine = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Length > 0)
                    .Select(l => new KeyValuePair<string, string>(l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim())).ToList();
                // Without a Content-Length header the value is null and counts as "0", giving an
                // empty body.
                var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
                var body = new byte[length];
                var read = 0;
                while (read < length) read += await stream.ReadAsync(body.AsMemory(read));
                Answer answer;
                lock (requests)
                {
                    requests.Add(new Received(requestLine[0], requestLine[1], headers, body, DateTime.UtcNow));
                    // With two answers, requests one, two and three take indexes 0, 1 and 1. The
                    // request is recorded before any delay, so it is visible before its answer
                    // arrives.
                    answer = script[Math.Min(requests.Count - 1, script.Count - 1)];
                }
                // Dispose cancels this wait; the exception lands in the catch below and no answer
                // is sent.
                if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, stop.Token);
                var payload = Encoding.UTF8.GetBytes(answer.Body);
                // The length counts UTF-8 bytes, not characters, so bodies with non-ASCII text are
                // still framed correctly.
                var response = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
                await stream.WriteAsync(payload);
            }
            catch (Exception)
            {
                // a client that went away
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reads one byte at a time so that nothing past the blank line is consumed; the body
            // is read from the same stream afterwards. Zero bytes means the client closed the
            // connection.
            if (await stream.ReadAsync(one) == 0) break;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
