using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// Turns quest decisions into rewards and requests: pays a completed quest's reward and marks it claimed, opens a
/// point list's reward box and pays what it draws, and reports restarted lists. The caches change first; then one
/// request goes with the changed rows and the balances of that moment. Replies are not inspected.
/// </summary>
public class MetagameQuestRequestor : MetagameRequestor
{
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;
    [Required] public MetagameResourcesCache? m_ResourcesCache;

    public MetagameQuestsCache QuestsCache => m_MetagameQuestsCache;

    public MetagamePlayerCache PlayerCache => m_MetagamePlayerCache;

    public MetagameMergeGameCache MergeGameCache => m_MetagameMergeGameCache;

    private MetagameQuestsCache Quests => m_MetagameQuestsCache;

    /// <summary>
    /// Pays the quest's reward by its reward type, marks it claimed and sends the acquisition with the claimed quest
    /// and the balances after the payment; completes after the reply. A quest is paid once: unless it is Completed
    /// (not yet claimed) nothing is paid and nothing is sent, and the answer is false.
    /// </summary>
    public async Task<bool> ClaimQuestRewardAsync(QuestData quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        var cache = Quests;
        if (!cache.CanClaimQuest(quest.Id)) return false;
        var request = new PlayerAcquisitionAcquireRequest();
        var player = m_MetagamePlayerCache;
        switch (quest.RewardType)
        {
            case QuestRewardType.Material: AcquireMaterials(quest.MaterialRewards, request); break;
            case QuestRewardType.Stabilizer: player?.Stablizer?.Add(quest.StabilizerRewardAmount); break;
            case QuestRewardType.SoftCurrency: player?.SoftCurrency?.Add(quest.SoftCurrencyRewardAmount); break;
            case QuestRewardType.HardCurrency: player?.HardCurrency?.Add(quest.HardCurrencyRewardAmount); break;
            case QuestRewardType.GrindTickets: player?.Tickets?.Add(quest.GrindTicketsRewardAmount); break;
            case QuestRewardType.QuestPoints: ClaimQuestPoints(quest); break;
        }
        var claimed = cache.ClaimQuest(quest.Id);
        if (player is not null) request.AddCurrencyData(player);
        request.UpdatedQuests.AddQuestDataItem(claimed);
        await RequestAsync(Route.AcquisitionsAcquire, request);
        return true;
    }

    /// <summary>The quest's points go to its list (which may open reward boxes).</summary>
    public void ClaimQuestPoints(QuestData quest) => Quests.ClaimQuestPoints(quest.Id, quest.QuestPointsRewardAmount);

    /// <summary>Each material joins the launcher, in order, and is named in the request.</summary>
    public void AcquireMaterials(IReadOnlyList<MaterialData> materials, PlayerAcquisitionAcquireRequest request) =>
        AcquireMaterials(materials, request.LauncherItemIDs);

    private void AcquireMaterials(IEnumerable<MaterialData?> materials, ICollection<string> launcherItemIds)
    {
        var boards = m_MetagameMergeGameCache;
        foreach (var material in materials)
        {
            if (material is null) continue;
            boards.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = material.ID });
            launcherItemIds.Add(material.ID);
        }
    }

    /// <summary>
    /// Claims a reward box of a point list: its bit is set, what its loot table draws is paid (materials to the
    /// launcher, currencies to their balances; nothing for a box already claimed), and the claim is sent with the
    /// list's state and the balances after the payment; completes after the reply.
    /// </summary>
    public async Task ClaimQuestListRewardBoxAsync(string questListId, int boxIndex)
    {
        var cache = Quests;
        var request = new PlayerAcquisitionClaimQuestListRewardRequest();
        var record = new PlayerQuestList();
        var rewards = cache.ClaimQuestListRewardBox(questListId, boxIndex);
        if (cache.GetQuestList(questListId) is { } list)
        {
            record.ClaimedRewards = list.ClaimedBoxesFlags;
            record.ScriptableObjectID = questListId;
            record.ExpireAtUnixTimeSeconds = list.UnixDateTimeInSeconds;
        }
        if (rewards is not null)
        {
            foreach (var element in rewards)
            {
                if (element is MaterialDataLootTableElement { MaterialData: { } material }) AcquireMaterials(new[] { material }, request.LauncherItemIDs);
                else if (element is CurrencyLootTableElement currency) currency.CurrencyValue.Claim();
            }
        }
        request.AddCurrencyData(m_MetagamePlayerCache);
        request.UpdatedQuestList = record;
        await RequestAsync(Route.ClaimQuestListReward, request);
    }

    /// <summary>
    /// Reports restarted lists: every restarted quest as it is now, then one restart row per list with its next
    /// restart moment. Nothing is sent when both are empty.
    /// </summary>
    public async Task RestartQuestListsAsync(IReadOnlyList<QuestListCacheItem> questLists, IReadOnlyList<QuestCacheItem> quests)
    {
        if (questLists.Count == 0 && quests.Count == 0) return;
        var request = new QuestListRestartRequest();
        foreach (var quest in quests) request.UpdatedQuests.AddQuestDataItem(quest);
        foreach (var list in questLists)
            request.QuestListRestarts.Add(new QuestListRestartRequest.Types.QuestListRestart { ExpireAtUnixTimeSeconds = list.UnixDateTimeInSeconds, ScriptableObjectID = list.Id });
        await RequestAsync(Route.QuestListRestart, request);
    }

    public void Clear() => Quests.Clear();
}
