/*
 * Runs the delivery phase for newly unlocked monsters and draws the panel that tracks one
 * monster's two resource bars. The phase reuses a single item view: ShowCurrent fills it for the
 * monster at Count, its hide animation leads to Fly, and the landing calls Next, which goes round
 * again until ShowCurrent ends the phase. Reset must come before StartAnimation, because it stores
 * the resting position of the picture. The launcher preview belongs to the launcher phase too, so
 * its pending list is replaced here rather than added to. The panel works apart from that loop: it
 * reads the caches when enabled, then follows the resource animation event.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Results;
using Game.UI.Data.Blueprints;
using Game.UIFramework;

namespace Game.UI.Data.Deliveries;

/// <summary>A newly unlocked monster on show: its picture and the "unlocked" title.</summary>
public class DeliveryMonsterItemViewModel : DeliveryBaseItemViewModel
{
    [Required] public Image m_Image = null!;
    [Required] public TextBase? m_Title;
    [Required] public Transform? m_TitlePanel;

    /// <summary>
    /// One view serves each monster in turn, so this undoes what the last flight left behind: a
    /// moved and deactivated picture and a title panel scaled to 0.
    /// </summary>
    public void SetUp(MonsterMaterialUIData monster)
    {
        m_Image.Sprite = monster.MonsterUIData is { MonsterSprites.Count: > 0 } data ? data.MonsterSprites[0] : monster.Sprite;
        m_Image.Transform.LocalScale = Vector3.One;
        m_Image.Transform.Position = InitialPosition;
        m_Image.SceneObject.SetActive(true);
        if (m_TitlePanel is not null) m_TitlePanel.LocalScale = Vector3.One;
        // The monster's name is localized first and then passed as the argument of the
        // "unlocked_label" text.
        UIText.Show(m_Title, TextUtils.GetLocalized("unlocked_label", TextUtils.GetLocalized(monster.LocalizationID)));
    }

    /// <summary>The title panel shrinks away first; the flight starts when it is gone.</summary>
    public override void HideAnimation()
    {
        m_Skippable = false;
        var seq = Tweens.Sequence().BindTo(DestroyCancellationToken);
        if (m_TitlePanel is not null) seq.Append(m_TitlePanel.TweenScale(0f, CommonUIAnimations.AnimationTime));
        // Appended after the optional shrink, so without a title panel the callback still runs and
        // the phase goes on.
        seq.AppendCallback(() => m_Completed?.Invoke());
        Sequence = seq;
    }
}

/// <summary>The monster phase: each newly unlocked monster in turn is shown, then flies into the launcher's preview.</summary>
public class DeliveryMonsterViewModel : DeliveryBaseViewModel
{
    [Required] public DeliveryMonsterItemViewModel m_MonsterItem = null!;
    [Required] public DeliveryLauncherAnimationViewModel m_LauncherAnimation = null!;
    [Required] public MaterialUIDataCollection m_MaterialUIDataCollection = null!;
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public Transform m_LauncherDelivery = null!;

    /// <summary>
    /// Set by ShowCurrent and read by Fly, which does nothing while it is null.
    /// </summary>
    private MonsterMaterialUIData? m_Shown;

    public override void Reset(Action? completed, DeliveryListUIData? deliveryList)
    {
        base.Reset(completed, deliveryList);
        m_LauncherAnimation.Show(false);
        InitialPosition = m_MonsterItem.m_Image.Transform.Position;
        m_MonsterItem.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Wraps the monster for the preview only; nothing is written to the cache. The preview finds
    /// the entry to leave out by MaterialID.
    /// </summary>
    private static MergeGridCacheItem AsLauncherItem(MonsterMaterialUIData monster) => new() { MaterialID = monster.ID, MergeGridState = MergeGridState.Default };

    public override void StartAnimation()
    {
        base.StartAnimation();
        // the preview is shared with the launcher phase: it is handed the first monster only once that phase is over
        if (DeliveryList is { NewMonsters.Count: > 0 } && DeliveryList.NewMonsters[0] is { } first)
            m_LauncherAnimation.CreateList(new[] { AsLauncherItem(first) });
        m_LauncherAnimation.Show(true);
        m_MonsterItem.Setup(Fly, InitialPosition);
        ShowCurrent();
    }

    /// <summary>
    /// Count is the index of the monster to show. With two monsters, Count 0 shows the first, Count
    /// 1 shows the second with Final set, and Count 2 ends the phase. An empty or missing list ends
    /// it at once.
    /// </summary>
    private void ShowCurrent()
    {
        var monsters = DeliveryList?.NewMonsters;
        if (monsters is null || Count >= monsters.Count)
        {
            Completed();
            return;
        }
        // a monster the menus have no display data for ends the phase
        if (monsters[Count] is not { } monster || !m_MaterialUIDataCollection.TryFindMaterialData(monster.ID, out _))
        {
            Completed();
            return;
        }
        m_Shown = monster;
        m_MonsterItem.Index = 0;
        m_MonsterItem.Final = Count == monsters.Count - 1;
        m_MonsterItem.SetUp(monster);
        m_MonsterItem.ShowAnimation();
    }

    private void Fly()
    {
        if (!Running || m_Shown is null) return;
        // The first monster was already made pending by StartAnimation. Later ones must be handed
        // over here, before MakeSpace, which returns without moving anything when nothing is
        // pending.
        if (Count > 0) m_LauncherAnimation.CreateList(new[] { AsLauncherItem(m_Shown) });
        m_LauncherAnimation.MakeSpace();
        Fly(m_MonsterItem.m_Image.Transform, m_LauncherDelivery, () =>
        {
            m_MonsterItem.m_Image.SceneObject.SetActive(false);
            Next();
        });
    }

    private void Next()
    {
        Count++;
        ShowCurrent();
    }

    /// <summary>
    /// Running is tested first, so a call outside a run leaves the shared preview as it is.
    /// </summary>
    public override void Completed()
    {
        if (!Running) return;
        m_MonsterItem.SceneObject.SetActive(false);
        m_LauncherAnimation.Show(false);
        base.Completed();
    }
}

/// <summary>
/// A monster's panel in the resource phase: its picture at its level, a bar of the resource that opens its next level
/// and a bar of its candy against its level's cap; both fill as the delivery counts up.
/// </summary>
public class DeliveryMonsterInfoViewModel : Component
{
    [Required] public Image? m_Image;
    [Required] public Transform? m_DeliveryPoint;
    [Required] public BlueprintDNAViewModel? m_ResourceBarDNA;
    [Required] public BlueprintDNAViewModel? m_ResourcesTPH;
    [Required] public MetagameResourcesCache? m_ResourcesCache;
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public MonsterMaterialUIData m_MaterialUIData = null!;
    [Required] public DeliveryResourceAnimationEvent? m_DeliveryResourceAnimationEvent;

    /// <summary>
    /// Level as SetUp last read it, 0 without a cache. It is also the index of the next crafting
    /// step.
    /// </summary>
    [RunTime] public int m_CurrentLevel;

    public MonsterUIData? m_BlueprintData => m_MaterialUIData.MonsterUIData;

    /// <summary>The step the monster's next level needs, while it has one.</summary>
    public BlueprintCraftingData? m_BlueprintDNAData { get; private set; }

    public Transform? DeliveryPoint => m_DeliveryPoint ?? Transform;

    /// <summary>The panel's monster hatches from or feeds on the resource.</summary>
    public bool Uses(Game.World.Loot.Resource? resource) =>
        resource is not null
        && (ReferenceEquals(m_MaterialUIData.ResourceUIData?.Resource, resource) || ReferenceEquals(m_MaterialUIData.UnlockResourceUIData?.Resource, resource));

    protected override void OnEnable()
    {
        m_DeliveryResourceAnimationEvent?.Listen(this, OnResourceAnimation);
        SetUp();
    }

    public void SetUp()
    {
        if (m_BlueprintData is not { } blueprint) return;
        m_CurrentLevel = m_MetagameBlueprintsCache?.GetLevelForBlueprint(blueprint.ID) ?? 0;
        // The level is clamped to the sprite list: with 2 sprites, level 5 shows index 1.
        if (m_Image is not null && blueprint.MonsterSprites.Count > 0) m_Image.Sprite = blueprint.MonsterSprites[Math.Clamp(m_CurrentLevel, 0, blueprint.MonsterSprites.Count - 1)];
        // With 3 crafting steps, level 2 uses the step at index 2, while level 3 has none left and
        // its bar is hidden.
        m_BlueprintDNAData = m_CurrentLevel < blueprint.Crafting.Count ? blueprint.Crafting[m_CurrentLevel] : null;
        m_ResourceBarDNA?.SceneObject.SetActive(m_BlueprintDNAData is not null);
        if (m_BlueprintDNAData is not null && m_MaterialUIData.UnlockResourceUIData is { } dna) m_ResourceBarDNA?.SetUp(dna);
        if (m_BlueprintDNAData is not null)
            SetBar(m_ResourceBarDNA, m_ResourcesCache?.GetQuantityForResource(m_MaterialUIData.UnlockResourceUIData?.Resource) ?? 0, m_BlueprintDNAData.ResourcesRequiredToUnlock.Amount);
        m_ResourcesTPH?.SceneObject.SetActive(m_CurrentLevel > 0);
        if (m_CurrentLevel > 0 && m_MaterialUIData.ResourceUIData is { } candy) m_ResourcesTPH?.SetUp(candy);
        if (m_CurrentLevel > 0) SetBar(m_ResourcesTPH, m_ResourcesCache?.GetQuantityForResource(m_MaterialUIData.ResourceUIData?.Resource) ?? 0, TPHMax());
    }

    private int TPHMax() => MatchResultsEndRaid.CandyCap(m_MaterialUIData, m_CurrentLevel);

    public void OnResourceAnimation(CommonUI.DeliveryResourceAnimationData data)
    {
        // Without this exit, a null resource would count as equal to a resource the monster lacks,
        // and its bar would be overwritten.
        if (data.Resource is null) return;
        // The value replaces the bar's amount and is not added to it. The two tests are
        // independent, so a resource used in both roles fills both bars.
        if (ReferenceEquals(data.Resource, m_MaterialUIData.ResourceUIData?.Resource)) SetBar(m_ResourcesTPH, data.Value, TPHMax());
        if (ReferenceEquals(data.Resource, m_MaterialUIData.UnlockResourceUIData?.Resource) && m_BlueprintDNAData is { } step)
            SetBar(m_ResourceBarDNA, data.Value, step.ResourcesRequiredToUnlock.Amount);
    }

    /// <summary>
    /// The maximum is kept at 1 or more, so a cap of 0 still gives the bar a range.
    /// </summary>
    private static void SetBar(BlueprintDNAViewModel? bar, float value, float max) => bar?.SetProgress(value, Math.Max(max, 1));
}
