using System.Numerics;
using Engine;
using Game.AI;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Player;
using Game.World.Devices;
using Game.World.Hazards;
using Game.World.Interactables;

namespace Game.World.Loot;

/// <summary>
/// Keeps the raid's haul: it records what the loot channels report, throws part of the carried loot back into the
/// level when the player is hit, falls from a height or touches a stunning hazard, and settles the haul when the
/// match completes (everything carried is lost unless the player escaped).
/// </summary>
public class HaulManager : Component
{
    [Required] public Haul m_Haul = null!;
    [Required] public MaterialRaidAssetLookup m_MaterialRaidAssetLookup = null!;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Optional] public DataAsset? m_MetagameResourcesRequestor;
    [Required] public Resource? m_IntelResource;
    [Required] public CharacterIntelRequirements? m_CharacterIntelRequirements;
    [Required] public IPlayerHits? m_AttackManager;
    [Required] public RangeInteractableSet? m_RangeInteractableSet;
    [Required] public LootMaterialEvent? m_RemoveMaterialEvent;
    [Required] public HazardEvent? m_HazardCollidedEvent;
    [Required] public PlayerCharacterEvent? m_PlayerCharacterRescuedEvent;
    [Required] public BoolEvent? m_PlayerLandedEventChannel;
    [Required] public VoidEvent? m_SceneLoadedEvent;
    [Required] public LootMaterialEvent? m_FindLootMaterialEvent;
    [Required] public LootCurrencyEvent? m_FindLootCurrencyEvent;
    [Required] public BlueprintDataEvent? m_MergeRecipeReceivedEvent;

    private readonly List<MaterialData> m_DropList = new();

    public Haul Haul => m_Haul;

    protected override void Awake()
    {
        // the haul is cleared by the results; when they did not run, the last raid's outcome must not count twice
        if ((!m_Haul.IsEmpty || m_Haul.MaterialsGained.Count > 0 || m_Haul.MaterialsLost.Count > 0))
        {
            Log.Warning("The haul still held the last raid's outcome when a raid started; it is reset.");
            m_Haul.ResetAll();
        }
    }

    protected override void OnEnable()
    {
        m_AttackManager?.ListenForHits(this, OnAttackHit);
        m_HazardCollidedEvent?.Listen(this, OnHazardCollided);
        m_PlayerCharacterRescuedEvent?.Listen(this, OnCharacterRescued);
        m_SceneLoadedEvent?.Listen(this, OnSceneLoaded);
        m_PlayerLandedEventChannel?.Listen(this, OnPlayerLanded);
        m_FindLootMaterialEvent?.Listen(this, OnLootMaterialFound);
        m_FindLootCurrencyEvent?.Listen(this, OnLootCurrencyFound);
        m_MergeRecipeReceivedEvent?.Listen(this, OnMergeRecipeReceived);
    }

    private PlayerHandle? FirstPlayer => m_PlayerHandleSet.FirstPlayerHandle;

    // ---- settlement ----

    /// <summary>Settles the haul at the end of the match: carried loot is lost unless the player escaped.</summary>
    public virtual void OnMatchCompleted(MatchStatusCompletedState completed)
    {
        if (!completed.PlayerEscaped)
        {
            foreach (var material in m_Haul.GainedMaterialData) m_Haul.RecordLoss(material, 1);
            m_Haul.GainedMaterialData.Clear();
        }
        m_Haul.TransferDeckLootToGainedLoot();
    }

    // ---- channel handlers ----

    private void OnLootMaterialFound(MaterialData material) => m_Haul.AddMaterial(material);

    private void OnLootCurrencyFound(CurrencyValue value) => m_Haul.AddCurrency(value);

    private void OnMergeRecipeReceived(BlueprintData blueprint) => m_Haul.AddUnlockable(blueprint);

    private void OnCharacterRescued(PlayerCharacter character) => m_Haul.SetRescuedCharacter(character);

    /// <summary>A new level has loaded: the range interactables get a tree over it.</summary>
    private void OnSceneLoaded() => m_RangeInteractableSet?.Initialize();

    private void OnPlayerLanded(bool tallFall)
    {
        var player = FirstPlayer;
        var movement = player?.Movement;
        if (movement is null) return;
        var percent = tallFall ? movement.TallFallLootDropPercentage : movement.ShortFallLootDropPercentage;
        if (percent != 0f) DropMaterialLoot(player!.Transform.Position, percent);
    }

    private void OnAttackHit(PlayerHit hit)
    {
        var player = FirstPlayer;
        if (player is null || hit.HitObject is null || !ReferenceEquals(hit.HitObject, player.SceneObject)) return;
        var percent = hit.Effect.m_Value / 100f;
        if (percent != 0f) DropMaterialLoot(hit.HitObject.Transform.Position, percent);
    }

    private void OnHazardCollided(HazardData hazard)
    {
        if (hazard is null || !hazard.IsStunHazard) return;
        var percent = hazard.PlayerDropLootPercent;
        var player = FirstPlayer;
        if (percent != 0f && player is not null) DropMaterialLoot(player.Transform.Position, percent);
    }

    // ---- dropping ----

    /// <summary>
    /// Throws carried loot out at the position: entries from the start of the gained list until their values reach
    /// the list's length times the percent (at least one when anything is carried).
    /// </summary>
    public void DropMaterialLoot(Vector3 position, float percent)
    {
        var gained = m_Haul.GainedMaterialData;
        var threshold = gained.Count * percent;
        m_DropList.Clear();
        var sum = 0f;
        foreach (var material in gained)
        {
            m_DropList.Add(material);
            sum += material.MaterialValue;
            if (sum >= threshold) break;
        }
        foreach (var material in m_DropList)
        {
            var template = GetTemplateToSpawn(material);
            gained.Remove(material);
            if (template is not null)
            {
                var drop = Instantiate(template, position, Quaternion.Identity);
                if (drop.GetComponent<MonsterTrackedLoot>() is { } tracked) tracked.Drop = MonsterTrackedLoot.DropType.ShouldPickup;
                drop.GetComponent<LaunchableDrop>()?.Launch(null, 0f);
            }
            m_Haul.RecordLoss(material, 1);
            m_RemoveMaterialEvent?.RaiseEvent(material);
        }
        m_DropList.Clear();
    }

    /// <summary>The pickup template of the material: the lookup's entry for its id, else the fallback.</summary>
    public SceneObject? GetTemplateToSpawn(MaterialData material) => m_MaterialRaidAssetLookup.GetTemplateById(material);

    /// <summary>Throws out the last half of what is carried (rounded down), without pickups.</summary>
    public void RemoveHalfOfLoot()
    {
        var gained = m_Haul.GainedMaterialData;
        var count = (int)MathF.Floor(gained.Count * 0.5f);
        for (var i = 0; i < count; i++)
        {
            var last = gained[^1];
            m_Haul.RecordLoss(last, 1);
            gained.RemoveAt(gained.Count - 1);
        }
    }

    public void DebugDropLoot()
    {
        if (FirstPlayer is { } player) DropMaterialLoot(player.Transform.Position, 1f);
    }

    public void DropLoot(Vector3 position, float percent)
    {
        if (percent != 0f) DropMaterialLoot(position, percent);
    }
}
