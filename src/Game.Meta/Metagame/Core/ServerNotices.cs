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
