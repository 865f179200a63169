namespace Server.Net;

/// <summary>
/// Log lines about bad peers (malformed frames, time-outs, refused connections), which a hostile client can
/// cause by the thousand: the first few of a burst are logged in full, the rest are counted and summed up in
/// one line at most every interval.
/// </summary>
internal sealed class IncidentLog : IDisposable
{
    private readonly Action<string> log;
    private readonly int burst;
    private readonly TimeSpan interval;
    private readonly object gate = new();
    private readonly Timer timer;
    private int loggedInWindow;
    private int counted;
    private bool timerRunning;
    private string? lastCounted;

    public IncidentLog(Action<string> log, int burst, TimeSpan interval)
    {
        this.log = log;
        this.burst = Math.Max(0, burst);
        this.interval = interval > TimeSpan.Zero ? interval : TimeSpan.FromSeconds(5);
        timer = new Timer(_ => Flush(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Incidents reported since the server started.</summary>
    public long Total { get; private set; }

    public void Report(string line)
    {
        bool full;
        lock (gate)
        {
            Total++;
            full = loggedInWindow < burst;
            if (full) loggedInWindow++;
            else
            {
                counted++;
                lastCounted = line;
            }
            if (!timerRunning)
            {
                timerRunning = true;
                Arm();
            }
        }
        if (full) log(line);
    }

    /// <summary>Logs the summary of what was counted; a window with nothing new ends the burst.</summary>
    private void Flush()
    {
        string? summary = null;
        lock (gate)
        {
            if (counted > 0)
            {
                summary = $"{counted} more sessions closed or refused for bad input in the last {interval.TotalSeconds:0.###} s (the last: {lastCounted})";
                counted = 0;
                lastCounted = null;
                Arm();
            }
            else
            {
                // quiet for a whole window: the next incident is logged in full again
                loggedInWindow = 0;
                timerRunning = false;
            }
        }
        if (summary != null) log(summary);
    }

    private void Arm()
    {
        try
        {
            timer.Change(interval, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // the server stopped meanwhile
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        string? summary = null;
        lock (gate)
        {
            if (counted > 0) summary = $"{counted} more sessions closed or refused for bad input (the last: {lastCounted})";
            counted = 0;
        }
        if (summary != null) log(summary);
    }
}
