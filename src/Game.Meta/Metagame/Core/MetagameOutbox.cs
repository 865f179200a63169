using System.Text.Json;
using Corvane.MetagameBase;
using Engine;
using Google.Protobuf;
using Protos;

namespace Game.Metagame.Core;

/// <summary>
/// The saves that must reach the server whole (the end of a raid, a blueprint upgrade, a tutorial grant): each of
/// their requests is written to a file in the data folder before the first of them is sent, and struck off when the
/// server acknowledges it. What is left at the next login is settled there, before anything newer is sent: a request
/// the server already stored (its answer lost) is recognised by the mark it leaves in the login payload and dropped;
/// one it did not store is sent again; one the server refuses again is kept aside in a second file, logged, and the
/// game goes on. The queue sends one request at a time, so at a login the server holds either all of an entry's
/// effect or none of it, and nothing sent after it.
/// </summary>
public static class MetagameOutbox
{
    public const string FileName = "outbox.json";
    public const string KeptAsideFileName = "outbox_refused.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private static readonly object Gate = new();

    private static readonly List<OutboxEntry> Untold = new();

    /// <summary>The account of the current login; entries are written for it and only its own are settled.</summary>
    public static string Account
    {
        get;
        set
        {
            field = value;
            lock (Gate) Untold.Clear();
        }
    } = "";

    /// <summary>Told of every entry kept aside, with the cause (on the main thread).</summary>
    public static event Action<OutboxEntry, string>? KeptAside;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static string KeptAsideFilePath => Path.Combine(Application.PersistentDataPath, KeptAsideFileName);

    /// <summary>An entry for the route's request, for the current account; the route must be one the outbox carries.</summary>
    public static OutboxEntry Entry<TRequest, TResponse>(RouteDescriptor<TRequest, TResponse> route, TRequest message, OutboxMark? mark = null)
        where TRequest : IMessage<TRequest>, new() where TResponse : IMessage<TResponse>, new() =>
        NewEntry(OutboxRoutes.Find(route.Name), message, mark);

    /// <summary>An entry for the message on the route named; the message must be the request of a route the outbox carries.</summary>
    public static OutboxEntry Entry(string route, IMessage message, OutboxMark? mark = null) => NewEntry(OutboxRoutes.Find(route), message, mark);

    private static OutboxEntry NewEntry(RouteDescriptor route, IMessage message, OutboxMark? mark)
    {
        if (message.GetType() != route.RequestType)
            throw new InvalidOperationException($"The route {route.Name} takes {route.RequestType.Name}, not {message.GetType().Name}.");
        return new OutboxEntry
        {
            Id = Guid.NewGuid().ToString("N"),
            Account = Account,
            Route = route.Name,
            Body = Convert.ToBase64String(message.ToByteArray()),
            Mark = mark,
            Written = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
    }

    /// <summary>Every waiting entry, in the order they were written.</summary>
    public static List<OutboxEntry> Pending() => Read(FilePath);

    /// <summary>The waiting entries of the account, in order.</summary>
    public static List<OutboxEntry> Pending(string account) => Pending().Where(e => e.Account == account).ToList();

    /// <summary>Every entry the server refused twice.</summary>
    public static List<OutboxEntry> Refused() => Read(KeptAsideFilePath);

    /// <summary>Writes the entries after the waiting ones, in one replacement of the file.</summary>
    public static void Add(IEnumerable<OutboxEntry> entries)
    {
        lock (Gate)
        {
            var all = Read(FilePath);
            all.AddRange(entries);
            Write(FilePath, all);
        }
    }

    /// <summary>Strikes the entry off (it was acknowledged, or found applied).</summary>
    public static void Remove(OutboxEntry entry)
    {
        lock (Gate)
        {
            var all = Read(FilePath);
            if (all.RemoveAll(e => e.Id == entry.Id) > 0) Write(FilePath, all);
        }
    }

    /// <summary>Moves the entry to the kept-aside file with the cause, logs it and tells the listeners.</summary>
    public static void KeepAside(OutboxEntry entry, string cause) => KeepAside(entry, cause, null, tell: true);

    /// <summary>
    /// As <see cref="KeepAside(OutboxEntry, string)"/>; <paramref name="causeKey"/> names the player's text when the cause
    /// is not a refusal by the server, and an entry kept aside with another of its save is not told apart (one notice
    /// for one save).
    /// </summary>
    public static void KeepAside(OutboxEntry entry, string cause, string? causeKey, bool tell)
    {
        lock (Gate)
        {
            var aside = Read(KeptAsideFilePath);
            entry.Cause = cause;
            entry.CauseKey = causeKey;
            aside.Add(entry);
            Write(KeptAsideFilePath, aside);
            var all = Read(FilePath);
            if (all.RemoveAll(e => e.Id == entry.Id) > 0) Write(FilePath, all);
            if (tell) Untold.Add(entry);
        }
        Log.Warning(causeKey is null
            ? $"The server refused a saved {entry.Route} again ({cause}); it is kept aside in {KeptAsideFileName} and the game goes on without it"
            : $"A saved {entry.Route} is not sent ({cause}); it is kept aside in {KeptAsideFileName} and the game goes on without it");
        if (tell) KeptAside?.Invoke(entry, cause);
    }

    /// <summary>The player's text for a save kept aside because the account moved on without it on another device.</summary>
    public const string OvertakenKey = "save_kept_overtaken_message";

    /// <summary>
    /// Takes the oldest entry kept aside since this login began that the player was not told of yet (the menus that
    /// tell the player may come up after the login's settlement).
    /// </summary>
    public static bool TryTakeUntold(out OutboxEntry entry)
    {
        lock (Gate)
        {
            entry = Untold.FirstOrDefault()!;
            if (entry is null) return false;
            Untold.RemoveAt(0);
            return true;
        }
    }

    /// <summary>The localisation key naming, for the player, what the entry's route saves.</summary>
    public static string WhatKey(string route) => route switch
    {
        Endpoints.ZoneLootDataUpdate or Endpoints.PersistenceCacheUpdate or Endpoints.EndOfRaidSave => "save_refused_raid_result",
        Endpoints.BlueprintsUpdate => "save_refused_blueprint_upgrade",
        _ => "save_refused_progress",
    };

    /// <summary>
    /// Sends the entries in order through the requestor, each after the answer to the one before, striking off each
    /// one acknowledged. A refusal keeps the entry waiting (the queue ends the connection on it; the next login
    /// settles it); so does a missing answer. True when every entry was acknowledged.
    /// </summary>
    public static async Task<bool> SendAsync(MetagameRequestor requestor, IReadOnlyList<OutboxEntry> entries)
    {
        foreach (var entry in entries)
        {
            var result = await requestor.RequestAsync<BaseResponse>(entry.Descriptor(), entry.Message(), new RequestOptions(true));
            if (!result.Success) return false;
            Remove(entry);
        }
        return true;
    }

    /// <summary>Writes the entries (those given) to the outbox, then sends them in order as <see cref="SendAsync"/> does.</summary>
    public static async Task<bool> SaveAsync(MetagameRequestor requestor, IEnumerable<OutboxEntry?> entries)
    {
        var list = entries.OfType<OutboxEntry>().ToList();
        if (list.Count == 0) return true;
        Add(list);
        return await SendAsync(requestor, list);
    }

    /// <summary>What one login's settlement did.</summary>
    public sealed record Settlement(int Sent, int FoundApplied, int KeptAside, int Waiting);

    /// <summary>
    /// Settles the account's waiting entries against the login payload (read through <paramref name="applied"/>): an
    /// entry whose mark shows is dropped, the others are sent in order; a refusal keeps the entry aside and goes on,
    /// a missing answer stops the settlement (the rest waits for the next login).
    /// </summary>
    public static async Task<Settlement> SettleAsync(MetagameRequestor requestor, string account, Func<OutboxMark, bool> applied) =>
        await SettleAsync(requestor, account, mark => applied(mark) ? OutboxMarkState.Stored : OutboxMarkState.NotStored);

    /// <summary>
    /// As above, with the mark read three ways: an entry whose mark shows stored is dropped; one whose mark shows the
    /// account moved past it without its outcome (another device played meanwhile) is kept aside and the player told,
    /// never sent over the newer state; the rest is sent. The entries of one save without a mark of their own (the zone
    /// loot and the raid world before a raid result) go the way of the save's marked entry.
    /// </summary>
    public static async Task<Settlement> SettleAsync(MetagameRequestor requestor, string account, Func<OutboxMark, OutboxMarkState> read)
    {
        int sent = 0, found = 0, aside = 0;
        var entries = Pending(account);
        var marks = new Dictionary<string, OutboxMark>(StringComparer.Ordinal);
        foreach (var entry in entries)
            if (entry.Mark is { } mark && !string.IsNullOrEmpty(entry.Batch)) marks.TryAdd(entry.Batch, mark);
        var saves = new Dictionary<string, OutboxMarkState>(StringComparer.Ordinal);
        OutboxMarkState? StateOf(OutboxEntry entry)
        {
            if (entry.Mark is { } own) return read(own);
            if (string.IsNullOrEmpty(entry.Batch) || !marks.TryGetValue(entry.Batch, out var marked)) return null;
            if (saves.TryGetValue(entry.Batch, out var known)) return known;
            return saves[entry.Batch] = read(marked);
        }

        // what is struck off is written out now and then, not once an entry: a long outbox settles in time that grows
        // with its length. An entry acknowledged but not yet struck off when the game closes is settled again at the
        // next login, where its mark shows it stored (an entry without a mark may be sent twice)
        var struck = new HashSet<string>(StringComparer.Ordinal);
        var written = Environment.TickCount64;
        void Flush()
        {
            written = Environment.TickCount64;
            if (struck.Count == 0) return;
            RemoveAll(struck);
            struck.Clear();
        }
        void Strike(OutboxEntry entry)
        {
            struck.Add(entry.Id);
            if (Environment.TickCount64 - written >= StrikeOffIntervalMilliseconds) Flush();
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                if (!seen.Add(entry.Id))
                {
                    Log.Warning($"The outbox holds the saved {entry.Route} {entry.Id} twice; it is sent once");
                    continue;
                }
                OutboxMarkState? state;
                IMessage message;
                try
                {
                    state = StateOf(entry);
                    message = state == OutboxMarkState.NotStored || state is null ? entry.Message() : null!;
                }
                catch (Exception e)
                {
                    // damaged on disk, or of a route this game does not send: it cannot be sent, and it must not stop the login
                    KeepAside(entry, $"it cannot be sent: {e.GetType().Name}: {e.Message}", UnsendableKey, tell: true);
                    aside++;
                    continue;
                }
                if (state == OutboxMarkState.Stored)
                {
                    Log.Info($"A saved {entry.Route} had reached the server already (its answer was lost); it is not sent again");
                    Strike(entry);
                    found++;
                    continue;
                }
                if (state == OutboxMarkState.Overtaken)
                {
                    // the account went on without this save (another device): sending it would replay it over newer progress
                    KeepAside(entry, "the account's progress moved on without it (played on another device)", OvertakenKey, tell: entry.Mark is not null);
                    aside++;
                    continue;
                }
                var result = await requestor.RequestAsync<BaseResponse>(entry.Descriptor(), message, new RequestOptions(false));
                if (result.Success)
                {
                    Strike(entry);
                    sent++;
                    continue;
                }
                if (!result.Refused) return new Settlement(sent, found, aside, entries.Count - i);
                KeepAside(entry, $"{result.Error?.Code}: {result.Error?.Msg}");
                aside++;
            }
        }
        finally
        {
            Flush();
        }
        return new Settlement(sent, found, aside, 0);
    }

    /// <summary>How often a settlement writes out the entries it struck off.</summary>
    public const int StrikeOffIntervalMilliseconds = 250;

    /// <summary>The player's text for a saved entry that cannot be sent (damaged, or of a route the outbox does not carry).</summary>
    public const string UnsendableKey = "save_kept_unsendable_message";

    /// <summary>The player's text for an outbox file that cannot be read: where it was kept.</summary>
    public const string DamagedFileKey = "save_file_damaged_message";

    /// <summary>Strikes the entries off in one replacement of the file.</summary>
    private static void RemoveAll(IReadOnlySet<string> ids)
    {
        lock (Gate)
        {
            var all = Read(FilePath);
            if (all.RemoveAll(e => ids.Contains(e.Id)) > 0) Write(FilePath, all);
        }
    }

    private static List<OutboxEntry> Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return new List<OutboxEntry>();
            var entries = JsonSerializer.Deserialize<List<OutboxEntry?>>(File.ReadAllText(path), Json) ?? new List<OutboxEntry?>();
            // an empty place in the list holds nothing to send or keep: it is left out (and gone at the next write)
            if (entries.RemoveAll(e => e is null) is > 0 and var empty) Log.Warning($"The outbox file {path} holds {empty} empty entries; they are left out");
            return entries!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // a damaged file is kept beside for a look, never silently replaced; the player is told where
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Log.Error($"The outbox file {path} cannot be read ({e.Message}); it is kept as {aside}");
            try { File.Move(path, aside, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            lock (Gate) Untold.Add(new OutboxEntry { Id = Path.GetFileName(aside), CauseKey = DamagedFileKey, Cause = e.Message, KeptIn = aside });
            return new List<OutboxEntry>();
        }
    }

    private static void Write(string path, List<OutboxEntry> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (entries.Count == 0)
        {
            File.Delete(path);
            return;
        }
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(entries, Json));
        File.Move(temporary, path, true);
    }
}

/// <summary>One waiting request: the route, the body as sent, and the mark that shows it was stored.</summary>
public sealed class OutboxEntry
{
    public string Id { get; set; } = "";
    public string Account { get; set; } = "";
    public string Route { get; set; } = "";

    /// <summary>The request's protobuf bytes, in base 64.</summary>
    public string Body { get; set; } = "";

    /// <summary>What the login payload shows once the request is stored; none for a request that may be sent twice.</summary>
    public OutboxMark? Mark { get; set; }

    /// <summary>When it was written, in Unix seconds.</summary>
    public long Written { get; set; }

    /// <summary>Why the server refused it (kept-aside entries).</summary>
    public string? Cause { get; set; }

    /// <summary>The player's text of the cause when the server did not refuse it (kept-aside entries); none for a refusal.</summary>
    public string? CauseKey { get; set; }

    /// <summary>The save the entry belongs to (the entries written together by one save); none for a save of one entry.</summary>
    public string? Batch { get; set; }

    /// <summary>Where the player is told the entry is kept (the kept-aside file unless said otherwise); not stored.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string? KeptIn { get; set; }

    /// <summary>The body as the message its route takes.</summary>
    public IMessage Message() => OutboxRoutes.Parse(Route, Convert.FromBase64String(Body));

    /// <summary>The entry's route with its messages.</summary>
    public RouteDescriptor Descriptor() => OutboxRoutes.Find(Route);
}

/// <summary>
/// What the stored state shows once an entry is applied, read from the login payload: the raid count at least this
/// (a counted raid), the launcher holding at least this many items (a raid of the tutorial that adds to it), or a
/// blueprint at least at this level.
/// </summary>
public sealed class OutboxMark
{
    public long? RaidCountAtLeast { get; set; }
    public int? LauncherCountAtLeast { get; set; }

    /// <summary>
    /// The launcher items the entry adds, ending at <see cref="LauncherCountAtLeast"/> (or <see cref="LauncherEnd"/>) once stored: with them, a state
    /// that has reached the mark but holds other items there was reached without this entry.
    /// </summary>
    public List<string>? LauncherItems { get; set; }

    /// <summary>Where <see cref="LauncherItems"/> end in the launcher once stored, when the launcher's length is not the mark itself.</summary>
    public int? LauncherEnd { get; set; }
    public string? BlueprintId { get; set; }
    public int? BlueprintLevelAtLeast { get; set; }
}

/// <summary>What the stored state shows of an entry's mark.</summary>
public enum OutboxMarkState
{
    /// <summary>The mark is not reached: the server does not hold the entry.</summary>
    NotStored,

    /// <summary>The mark is reached and shows the entry's own outcome.</summary>
    Stored,

    /// <summary>The mark is reached without the entry's outcome: the account moved on without it.</summary>
    Overtaken,
}

/// <summary>The routes the outbox carries: those whose descriptor says so, with their messages.</summary>
public static class OutboxRoutes
{
    public static IReadOnlyList<RouteDescriptor> Carried { get; } = Protos.Route.All.Where(r => r.Outbox).ToList();

    /// <summary>The carried route of that name.</summary>
    public static RouteDescriptor Find(string route) =>
        Protos.Route.Find(route) is { Outbox: true } carried ? carried : throw new InvalidOperationException($"The outbox does not carry the route {route}.");

    public static IMessage Parse(string route, byte[] body) => Find(route).ParseRequest(body);
}
