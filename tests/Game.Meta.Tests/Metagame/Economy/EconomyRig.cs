using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Google.Protobuf;
using Protos;
using Server.Store;

namespace Game.Tests.Metagame.Economy;

/// <summary>
/// A logged-in device against the stand-in server on loopback, with every request body the server received recorded
/// by route (the bytes as they came off the wire). The server starts from the shipped new-player seed, or from a seed
/// made of the shipped one with some of its messages replaced (a small board that shows one rule).
/// </summary>
public sealed class EconomyRig : IDisposable
{
    private readonly List<(string Route, byte[] Body)> m_Received = new();

    /// <param name="messages">Messages that replace the shipped seed's, by message name, as protobuf JSON.</param>
    public EconomyRig(Dictionary<string, string>? messages = null, bool logIn = true)
    {
        Rig = new MetagameRig(configure: options =>
        {
            if (messages is not null) options.UseSeed(PlayerSeed.Parse(Seed(messages), "fixture-seed.json"));
            options.RequestReceived = (route, body) => { lock (m_Received) m_Received.Add((route, body)); };
        });
        if (logIn) LogIn();
    }

    public MetagameRig Rig { get; }

    public T Asset<T>(string name) where T : class => Rig.Asset<T>(name);

    public MetagamePlayerCache Player => Asset<MetagamePlayerCache>("PlayerCache");
    public MetagamePlayerRequestor PlayerRequestor => Asset<MetagamePlayerRequestor>("PlayerRequestor");
    public MetagameMergeGameCache Boards => Asset<MetagameMergeGameCache>("MergeGameCache");
    public MetagameMergeGameRequestor Merge => Asset<MetagameMergeGameRequestor>("MergeGameRequestor");
    public MetagameStorageBoardRequestor Storage => Asset<MetagameStorageBoardRequestor>("StorageBoardRequestor");
    public MetagameWishlistRequestor Wishlist => Asset<MetagameWishlistRequestor>("WishlistRequestor");
    public MetagameResourcesCache Resources => Asset<MetagameResourcesCache>("ResourcesCache");
    public MetagameResourcesRequestor ResourcesRequestor => Asset<MetagameResourcesRequestor>("ResourcesRequestor");
    public MetagameCharacterRequestor Characters => Asset<MetagameCharacterRequestor>("CharacterRequestor");
    public MetagameTutorialCache Tutorial => Asset<MetagameTutorialCache>("TutorialCache");
    public MetagameQuestsCache Quests => Asset<MetagameQuestsCache>("QuestsCache");

    /// <summary>The shipped seed with the given messages put in place of its own.</summary>
    public static string Seed(Dictionary<string, string> messages)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Application.ContentPath, "Server", "NewPlayer.json")))!.AsObject();
        var section = shipped["messages"]!.AsObject();
        foreach (var (name, json) in messages) section[name] = JsonNode.Parse(json);
        return shipped.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>A merge-board cell as protobuf JSON.</summary>
    public static string Cell(int column, int row, string item, MergeGridState state = MergeGridState.Default, int spawns = 0, MergeItemState itemState = MergeItemState.Default) =>
        $"{{\"Position\":{{\"x\":{column},\"y\":{row}}},\"ItemID\":\"{item}\",\"GridState\":{(int)state},\"ItemState\":{(int)itemState},\"GeneratedItemsCount\":{spawns}}}";

    public static string Board(params string[] cells) => "{\"BoardItems\":[" + string.Join(",", cells) + "]}";

    public void LogIn()
    {
        Rig.Events.Clear();
        Rig.Start();
        Rig.WaitFor(ConnectionStatus.Completed);
        Clear();
    }

    /// <summary>Quits the game and starts it again: the caches come back from the server's stored state.</summary>
    public void LogInAgain()
    {
        Sync();
        Rig.Quit();
        LogIn();
    }

    /// <summary>Forgets what the server received so far.</summary>
    public void Clear()
    {
        lock (m_Received) m_Received.Clear();
    }

    /// <summary>
    /// Waits until the server has received everything sent before this call: a read request goes through the same
    /// first-in first-out queue, so once its answer is back every earlier request has arrived.
    /// </summary>
    public void Sync()
    {
        var requestor = PlayerRequestor;
        var answer = Rig.Run(requestor.RequestAsync<PlayerTutorialStateResponse>(Endpoints.TutorialStateGet));
        Assert.True(answer.Success, "the sync request did not go through");
        lock (m_Received) m_Received.RemoveAll(r => r.Route == Endpoints.TutorialStateGet);
    }

    /// <summary>The routes the server received, in order (after a <see cref="Sync"/>).</summary>
    public List<string> Routes()
    {
        Sync();
        lock (m_Received) return m_Received.Select(r => r.Route).ToList();
    }

    /// <summary>The bodies received on the route, in order (after a <see cref="Sync"/>).</summary>
    public List<byte[]> Bodies(string route)
    {
        Sync();
        lock (m_Received) return m_Received.Where(r => r.Route == route).Select(r => r.Body).ToList();
    }

    /// <summary>The one body received on the route, compared as bytes with the message the test expects.</summary>
    public void AssertSentOnce(string route, IMessage expected)
    {
        var bodies = Bodies(route);
        var body = Assert.Single(bodies);
        if (!expected.ToByteString().Span.SequenceEqual(body))
        {
            var parsed = (IMessage)Activator.CreateInstance(expected.GetType())!;
            parsed.MergeFrom(body);
            Assert.Fail($"sent on {route}:\n  expected {expected}\n  received {parsed}");
        }
    }

    /// <summary>Nothing at all reached the server since the last <see cref="Clear"/>.</summary>
    public void AssertNothingSent() => Assert.Empty(Routes());

    /// <summary>The message of the kind as the server stores it for this account.</summary>
    public T Stored<T>() where T : IMessage<T>, new()
    {
        Sync();
        var state = Rig.Server!.Players.GetAsync(Rig.StoredAccountId!).GetAwaiter().GetResult();
        lock (state.Gate) return state.Get<T>().Clone();
    }

    /// <summary>The balances as every delta carries them, taken from the player cache now.</summary>
    public (int Soft, int Hard, int Stabilizer, int Xp, int Tickets, long StabilizerTick, long TicketTick) Balances()
    {
        var p = Player;
        return (p.SoftCurrency!.Balance, p.HardCurrency!.Balance, p.Stablizer!.Balance, p.PlayerXP!.Balance, p.Tickets!.Balance,
            p.LastStabilizerTickTimestamp, p.LastTicketTickTimestamp);
    }

    public void Settle(int frames = 10) => Rig.Settle(frames);

    /// <summary>Runs frames until the task is done (its failure, if any, is thrown).</summary>
    public void Run(Task task)
    {
        Assert.True(Rig.StepUntil(() => task.IsCompleted), "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Task<T> task) => Rig.Run(task);

    public void Dispose() => Rig.Dispose();
}
