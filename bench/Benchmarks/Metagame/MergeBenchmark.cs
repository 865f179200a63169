using BenchmarkDotNet.Attributes;
using Corvane.MetagameBase;
using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Google.Protobuf;

namespace Benchmarks.Metagame;

/// <summary>
/// One merge through the merge-game requestor on a full 7 x 9 board, excluding the network: the re-check, the cache
/// transaction with two hidden neighbours revealed, the delta built (balances, five change rows, a dirty quest and
/// the discovered list of 64 materials), and the request handed to a queue that serialises it as the client does
/// before the socket. Each operation first puts the three merged cells and the two neighbours back
/// (<see cref="RestoreOnly"/> measures that part alone).
/// </summary>
[MemoryDiagnoser]
public class MergeBenchmark
{
    private MetagameMergeGameRequestor requestor = null!;
    private MetagameMergeGameCache board = null!;
    private MetagameQuestsCache quests = null!;
    private QuestCacheItem quest = null!;
    private readonly MergeGridCacheItem merged = new() { MaterialID = "tesla_part_2" };
    private readonly MergeGridCacheItem[] cells = new MergeGridCacheItem[5];
    private SerialisingQueue queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        board = DataAsset.Create<MetagameMergeGameCache>();
        quests = DataAsset.Create<MetagameQuestsCache>();
        quest = quests.CreateQuest("merge_items");
        quest.CurrentProgress = 3;
        quest.QuestState = QuestState.Available;
        var player = DataAsset.Create<MetagamePlayerCache>();
        player.m_SoftCurrency = Balance(250);
        player.m_HardCurrency = Balance(10);
        player.m_Stablizer = Balance(40);
        player.m_PlayerXP = Balance(1200);
        player.m_Tickets = Balance(3);
        player.LastStabilizerTickTimestamp = 1_700_000_000;
        player.LastTicketTickTimestamp = 1_700_000_100;

        // every cell holds an item; the merged three sit in the middle with hidden cells beside them
        var chains = new[] { "slime_part_", "air_part_", "tesla_generator_", "scrap_air_" };
        for (var i = 0; i < MetagameMergeGameCache.Rows * MetagameMergeGameCache.Columns; i++)
            board.SetMaterialAt(GridType.Merge, i, new MergeGridCacheItem { MaterialID = chains[i % chains.Length] + (i % 16), SpawnCount = i % 3 });
        for (var i = 0; i < 64; i++) board.AddToDiscoveredMaterials("material_" + i);
        for (var i = 0; i < cells.Length; i++) cells[i] = new MergeGridCacheItem();

        requestor = DataAsset.Create<MetagameMergeGameRequestor>();
        requestor.m_MetagameMergeGameCache = board;
        requestor.m_MetagamePlayerCache = player;
        requestor.m_MetagameResourcesCache = DataAsset.Create<MetagameResourcesCache>();
        requestor.m_MetagameQuestsCache = quests;
        requestor.m_QuestSystem = DataAsset.Create<QuestSystem>();
        queue = new SerialisingQueue();
        // a connected client that the queue below stands in for
        var client = new DefaultFallbackMetagameClient();
        client.Connect();
        requestor.Init(client, queue);
        Merge();
        if (queue.Bytes == 0) throw new InvalidOperationException("the merge was refused");
    }

    private static Currency Balance(int balance)
    {
        var c = DataAsset.Create<Currency>();
        c.m_MaxBalance = int.MaxValue;
        c.m_Balance = balance;
        return c;
    }

    [Benchmark(Baseline = true)]
    public void RestoreOnly() => Restore();

    [Benchmark]
    public bool Merge()
    {
        Restore();
        return requestor.MergeItems(merged, 3, 4, 3, 5, 4, 4);
    }

    /// <summary>The three cells hold tesla_part_1 again, (3,3) and (5,4) are hidden again, the quest is dirty again.</summary>
    private void Restore()
    {
        Put(0, 3, 4, "tesla_part_1", MergeGridState.Default);
        Put(1, 3, 5, "tesla_part_1", MergeGridState.Default);
        Put(2, 4, 4, "tesla_part_1", MergeGridState.Default);
        Put(3, 3, 3, "air_part_7", MergeGridState.Hidden);
        Put(4, 5, 4, "slime_part_2", MergeGridState.Hidden);
        quests.MarkQuestAsDirty(quest);
    }

    private void Put(int slot, int row, int column, string material, MergeGridState state)
    {
        var item = cells[slot];
        item.MaterialID = material;
        item.MergeGridState = state;
        board.SetMaterialAt(GridType.Merge, row, column, item);
    }

    /// <summary>Takes each request as the real queue sends it: it asks for the parameters and serialises them; it never answers.</summary>
    private sealed class SerialisingQueue : IMetagameRequestHandler
    {
        public long Bytes;

        public int Request<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure)
        {
            Bytes += ((IMessage)parameters()!).ToByteArray().Length;
            return 0;
        }

        public int Request<T>(string route, RequestOptions options, Func<object?> parameters, Action<T> success, Action<MetagameError> failure) =>
            Request(route, parameters, success, failure);

        public IMetagameTaskRequestReadOnly<T> Request<T>(string route, Func<object?> parameters) => throw new NotSupportedException();
        public IMetagameTaskRequestReadOnly<T> Request<T>(string route, RequestOptions options, Func<object?> parameters) => throw new NotSupportedException();
        public IMetagameTaskRequestReadOnly<T> RequestOffQueue<T>(string route, Func<object?> parameters) => throw new NotSupportedException();
        public int RequestOffQueue<T>(string route, Func<object?> parameters, Action<T> success, Action<MetagameError> failure) => throw new NotSupportedException();
        public void SetErrorHandler(IErrorHandler errorHandler) { }
        public void CancelRequest(int identifier) { }
        public void ClearAllRequests() { }
        public void ResumeRequests() { }
    }
}
