namespace Game.Metagame.Core;

/// <summary>What the game server running inside the game tells the player, as a localisation key and its arguments.</summary>
public sealed record ServerNotice(string Key, params string[] Arguments);

/// <summary>
/// Notices from the game server inside the game (a stored row it could not read and kept aside, say), which nothing on
/// the wire carries: posted from the server's threads, told by the menus once each. A separate server's players are
/// not told this way.
/// </summary>
public static class ServerNotices
{
    /// <summary>A stored part of the player's progress did not decode: its kind and the file keeping it.</summary>
    public const string StoredRowKeptKey = "server_row_kept_message";

    /// <summary>The game's own server could not open its database: another server holds it (its path).</summary>
    public const string DatabaseInUseKey = "server_database_in_use_message";

    /// <summary>The game's own server found its database damaged and started on a fresh one (where the old one is kept).</summary>
    public const string DatabaseSetAsideKey = "server_database_set_aside_message";

    private static ServerNotice? s_StartCondition;

    /// <summary>
    /// What the game's own server met at its start that explains a login failing after it (its database in use by
    /// another server, or set aside as damaged); none when it started as usual. Set by the server's start.
    /// </summary>
    public static ServerNotice? StartCondition
    {
        get => Volatile.Read(ref s_StartCondition);
        set => Volatile.Write(ref s_StartCondition, value);
    }

    private static readonly object Gate = new();
    private static readonly Queue<ServerNotice> Waiting = new();

    public static void Post(ServerNotice notice)
    {
        lock (Gate) Waiting.Enqueue(notice);
    }

    /// <summary>Takes the oldest notice not told yet.</summary>
    public static bool TryTake(out ServerNotice notice)
    {
        lock (Gate) return Waiting.TryDequeue(out notice!);
    }

    /// <summary>Forgets every notice (a new run of the game, in tests).</summary>
    public static void Clear()
    {
        lock (Gate) Waiting.Clear();
    }
}
