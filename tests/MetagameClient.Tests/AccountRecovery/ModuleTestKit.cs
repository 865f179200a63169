/*
 * Supplies what module tests share: a request queue over a mock client, a counter for mocked
 * routes and a recorder for analytics. The queue gets a manual dispatcher as its main thread, so
 * its callbacks wait until Run or Pump drains them on the test's thread. Counts and recorded
 * events are changed under a lock, so that they may be added from other threads.
 */
using Corvane.MetagameBase;
using Corvane.Platform;
using Corvane.Platform.Analytics;
using Google.Protobuf;
using MetagameClient.Tests.Client;

namespace MetagameClient.Tests.Modules;

/// <summary>A request queue over the mock client, whose callbacks run when the test pumps its main thread.</summary>
public sealed class MockQueue
{
    public MockQueue(Action<MockMetagameClientBuilder> routes)
    {
        var builder = new MockMetagameClientBuilder();
        routes(builder);
        Client = builder.Build();
        Client.Connect();
        // Main and Logger are set by property initialisers, which run before the constructor body,
        // so both exist by now.
        Queue = new MetagameRequestHandler(Client, new MetagameRequestFactory(Main, Logger), Main, Logger);
    }

    public ManualDispatcher Main { get; } = new();
    public RecordingLogger Logger { get; } = new();
    public MockMetagameClient Client { get; }
    public MetagameRequestHandler Queue { get; }

    /// <summary>Runs the main thread's work until the task is done.</summary>
    public T Run<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Main.RunPending();
            Thread.Sleep(1);
        }
        // Drains once more, for callbacks posted between the last drain and the task's completion.
        Main.RunPending();
        Assert.True(task.IsCompleted, "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For callback-style calls, which have no task to wait on. It always runs every round, with
    /// short sleeps in which other threads can post work.
    /// </summary>
    public void Pump(int rounds = 20)
    {
        for (int i = 0; i < rounds; i++)
        {
            Main.RunPending();
            Thread.Sleep(1);
        }
    }
}

/// <summary>Counts the requests per route that a mocked route answers.</summary>
public sealed class RouteCounter
{
    private readonly Dictionary<string, int> counts = new();
    public List<object?> Bodies { get; } = new();

    public Func<object?, IMessage> Answer(string route, Func<object?, IMessage> reply) => body =>
    {
        lock (counts)
        {
            // Count takes the same lock again, which is allowed because the lock is re-entrant.
            // The reply itself is produced after the lock is released.
            counts[route] = Count(route) + 1;
            Bodies.Add(body);
        }
        return reply(body);
    };

    public int Count(string route)
    {
        lock (counts) return counts.TryGetValue(route, out var n) ? n : 0;
    }
}

/// <summary>Keeps every message event with the thread it was sent on.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(IMessage Message, int ThreadId)> Events { get; } = new();
    public List<Action<bool>> ConsentListeners { get; } = new();

    public void AddTrackingConsentListener(Action<bool> callback) => ConsentListeners.Add(callback);
    public void SendEvent(string eventId, IReadOnlyDictionary<string, string>? parameters, bool oneTime = false) { }

    public void SendEvent(IMessage? message, bool oneTime = false)
    {
        if (message != null) lock (Events) Events.Add((message, Environment.CurrentManagedThreadId));
    }

    public void SetIdentifier(string key, object? value) { }
    public void AddLogger(IAnalyticsLogger logger) { }
    public void RemoveLogger(IAnalyticsLogger logger) { }
    public void TriggerAllEventsUpload() { }
}
