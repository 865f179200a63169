using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Storage;
using Game.UI.Data.WishList;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.UI.Data.Merge;

/// <summary>One fixed cell of the merge board: it knows its row and column, holds at most one item and takes drops.</summary>
public class MergeGridContainer : Component, IDropHandler
{
    [RunTime] public int RowIndex;
    [RunTime] public int ColumnIndex;
    [RunTime] public float DistanceToSpawn;
    private MergeGridItem? m_Item;

    /// <summary>An item was dropped on the cell.</summary>
    public event Action<MergeGridContainer>? Dropped;

    /// <summary>The item shown in the cell (none for an empty cell or one whose item is gone).</summary>
    public MergeGridItem? Item
    {
        get => m_Item.IsAlive() ? m_Item : null;
        set => m_Item = value;
    }

    public void OnDrop(PointerEventData eventData) => Dropped?.Invoke(this);

    /// <summary>Forgets every drop listener (the grid removes its own when it clears).</summary>
    public void ClearDropped() => Dropped = null;
}

/// <summary>The small mark that tells whether a material is needed for a blueprint (and for the last step of one).</summary>
public class MaterialUseableViewModel : Component
{
    [Required] public Image m_UseableImage = null!;
    public Sprite? m_Default;
    public Sprite? m_Useable;
    public Sprite? m_UseableComplete;
    public bool m_ShowBackgroundImageOnDefault;
    [RunTime] public GridUseState m_GridUseState;
    [RunTime] public GridUseState m_PrevGridUseState;

    public GridUseState PrevGridUseState => m_PrevGridUseState;

    public GridUseState GridUseState
    {
        get => m_GridUseState;
        set
        {
            m_PrevGridUseState = m_GridUseState;
            m_GridUseState = value;
            switch (value)
            {
                case GridUseState.UseToComplete:
                    m_UseableImage.Sprite = m_UseableComplete;
                    m_UseableImage.SceneObject.SetActive(true);
                    break;
                case GridUseState.CanUse:
                    m_UseableImage.Sprite = m_Useable;
                    m_UseableImage.SceneObject.SetActive(true);
                    break;
                default:
                    m_UseableImage.Sprite = m_Default;
                    m_UseableImage.SceneObject.SetActive(m_ShowBackgroundImageOnDefault);
                    break;
            }
        }
    }
}

/// <summary>
/// Raises spawn requests for a board item or the launcher: the table it draws from, the stores a spawn cost may be
/// charged to, and the resource one spawn uses up (a monster's candy).
/// </summary>
public class MaterialGenerator : Component
{
    [Optional] public MaterialSpawnChance? m_SpawnTable;
    public List<Currency> m_AvailableCurrencyStores = new();
    [Optional] public Resource? m_AvailableResource;
    [Required] public MaterialGeneratorEvent m_SpawnMergeGridItem = null!;

    /// <summary>Where the last generation came from.</summary>
    [RunTime] public Transform? Origin;

    public MaterialSpawnChance? SpawnTable { get => m_SpawnTable; set => m_SpawnTable = value; }

    public List<Currency> AvailableCurrencyStores => m_AvailableCurrencyStores;

    public Resource? Resource { get => m_AvailableResource; set => m_AvailableResource = value; }

    /// <summary>The source of this generator's draws, a value in [0, 1] (the engine's random numbers unless replaced).</summary>
    public Func<float> RandomValue { get; set; } = static () => Rand.Value;

    public void GenerateMaterial(Transform origin, MaterialGenerationType type)
    {
        Origin = origin;
        m_SpawnMergeGridItem.RaiseEvent(this, type);
    }

    /// <summary>Blocked when a draw falls under the table's chance of a blocked spawn.</summary>
    public MergeGridState CheckForBlocked() =>
        m_SpawnTable is not null && RandomValue() < m_SpawnTable.ProbBlocked ? MergeGridState.Blocked : MergeGridState.Default;

    /// <summary>A draw falls under the table's chance of a wish-list spawn.</summary>
    public bool ChooseWishListItem() => m_SpawnTable is not null && RandomValue() < m_SpawnTable.ProbWishListItem;

    public MaterialSpawnChanceItem? DrawItem() => m_SpawnTable?.GetRandomItem(RandomValue());
}

/// <summary>
/// The item shown in a board cell: its picture, overlay (blocked, hidden, bubble), warm-up timer, markers and use mark;
/// it follows the finger while dragged and slides back unless an animation took it; it knows its small rules (can it
/// merge, can it go to storage, what it spawns).
/// </summary>
public class MergeGridItem : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The item layer's drawing orders.</summary>
    public enum MergeGridItemSortingOrder
    {
        Default = 20,
        Merge = 21,
        Top = 22,
    }

    public static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);

    [Optional] public Image? m_Image;
    [Optional] public Image? m_OverlayImage;
    [Required] public CommonSpriteAnimation ItemImage = null!;
    [Required] public Canvas m_Canvas = null!;
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Optional] public Transform? m_ParticleSystemContainer;
    [Optional] public MaterialUseableViewModel? m_Useable;
    [Optional] public Transform? DeliveryPosition;
    [Optional] public StyleUIData? StyleUIData;
    [Required] public MergeGridItemUIData m_MergeGridItemUIData = null!;
    [Required] public MaterialGenerator MaterialGenerator = null!;
    [Optional] public SceneObject? m_Empty;
    [Optional] public SceneObject? m_CanSpawn;
    [Optional] public SceneObject? m_Hint;
    [Optional] public SceneObject? m_Timer;
    [Optional] public MaterialBubbleEvent? m_CreateBubbleEvent;
    [RunTime] public MaterialUIData? m_Material;
    [RunTime] public MergeGridState m_MergeGridState;
    [RunTime] public MergeItemState m_MergeItemState;
    [RunTime] public int m_WarmUpTime;
    [RunTime] public int m_SpawnCount;
    [RunTime] public bool m_Animating;
    public bool m_Draggable = true;

    private Sequence? m_Sequence;
    private Tween? m_Tween;
    protected CancellationToken m_SequenceCancellationToken;

    public event Action<MergeGridItem>? DraggingBegin;
    public event Action<MergeGridItem>? DraggingEnd;
    public event Action<MergeGridItem>? PointerDown;
    public event Action<MergeGridItem>? PointerClick;

    public Sequence? Sequence { get => m_Sequence; set => m_Sequence = value?.BindTo(m_SequenceCancellationToken); }

    public Tween? Tween { get => m_Tween; set => m_Tween = value?.BindTo(m_SequenceCancellationToken); }

    public CancellationToken SequenceCancellationToken => m_SequenceCancellationToken;

    public bool Animating => m_Animating;

    public bool Draggable { get => m_Draggable; set => m_Draggable = value; }

    /// <summary>The cell the item sits in (none while it is not under one).</summary>
    public MergeGridContainer? Container => Transform.Parent?.SceneObject.GetComponent<MergeGridContainer>();

    protected override void Awake()
    {
        m_SequenceCancellationToken = DestroyCancellationToken;
        m_Image?.SceneObject.SetActive(false);
        m_OverlayImage?.SceneObject.SetActive(false);
    }

    // ---- state ----

    public MaterialUIData? Material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            ChooseSpawnTable();
            RefreshTimerState();
            SetMaterial(value);
        }
    }

    public MergeGridState MergeGridState
    {
        get => m_MergeGridState;
        set => UpdateOverlayState(value);
    }

    public MergeItemState MergeItemState
    {
        get => m_MergeItemState;
        set
        {
            m_MergeItemState = value;
            RefreshTimerState();
        }
    }

    public int SpawnCount { get => m_SpawnCount; set => m_SpawnCount = value; }

    /// <summary>Seconds of warm-up left, never below 0; a bubble whose time runs out becomes the material it leaves behind.</summary>
    public int WarmUpTime
    {
        get => m_WarmUpTime;
        set
        {
            if (value == m_WarmUpTime) return;
            m_WarmUpTime = Math.Max(0, value);
            if (m_WarmUpTime == 0 && m_MergeGridState == MergeGridState.Bubble) ReplaceWithNoPop();
            RefreshTimerState();
        }
    }

    public bool IsBubble => m_MergeGridState == MergeGridState.Bubble;

    private MaterialChainType Chain => m_Material?.ChainType ?? MaterialChainType.TypeNormal;

    /// <summary>The bubble turns into the material it leaves behind, shown plainly.</summary>
    public void ReplaceWithNoPop()
    {
        Material = m_Material?.MaterialIfBubbleNotPopped;
        UpdateOverlayState(MergeGridState.Default);
        ItemImage.Image.Color = Color.White;
    }

    /// <summary>The overlay of a Blocked, Hidden or bubble cell, a fresh picture each time; Default shows none.</summary>
    public void UpdateOverlayState(MergeGridState state)
    {
        if (state == m_MergeGridState) return;
        if (m_OverlayImage is not null)
        {
            if (state == MergeGridState.Default) m_OverlayImage.SceneObject.SetActive(false);
            else
            {
                m_OverlayImage.Sprite = state switch
                {
                    MergeGridState.Blocked => m_MergeGridItemUIData.GetBlockingSprite(),
                    MergeGridState.Hidden => m_MergeGridItemUIData.GetHiddenSprite(),
                    _ => m_MergeGridItemUIData.GetBubbleSprite(),
                };
                m_OverlayImage.SceneObject.SetActive(true);
            }
        }
        m_MergeGridState = state;
    }

    // ---- rules ----

    /// <summary>Not a bubble; a backpack only while Blocked or closed, a booster only while closed.</summary>
    public bool CanItemBeMerged() => MergeGridRules.CanBeMerged(Chain, m_MergeGridState, m_MergeItemState);

    /// <summary>Only usable (Default) items; backpacks and boosters only while closed.</summary>
    public bool CanBeAddedToStorage() => MergeGridRules.CanBeStored(Chain, m_MergeGridState, m_MergeItemState);

    /// <summary>An opened booster whose time has run out.</summary>
    public bool CheckBoosterExpiry() => m_MergeItemState == MergeItemState.Default && Chain == MaterialChainType.TypeBooster && m_WarmUpTime == 0;

    // ---- the virtual steps ----

    /// <summary>Produces an item from this one (false when it has nothing to produce).</summary>
    public virtual bool GenerateNewItem(MaterialGenerationType type)
    {
        if (MaterialGenerator.SpawnTable is null) return false;
        MaterialGenerator.GenerateMaterial(Transform, type);
        return true;
    }

    /// <summary>The picture: eggs and machines show their opening and opened pictures once open, others their own.</summary>
    public virtual void SetMaterial(MaterialUIData? material)
    {
        ItemImage.Image.Sprite = material switch
        {
            EggMaterialUIData egg when m_MergeItemState != MergeItemState.Closed => m_WarmUpTime > 0 ? egg.OpeningSprite : egg.OpenedSprite,
            MachineMaterialUIData machine when m_MergeItemState != MergeItemState.Closed => m_WarmUpTime > 0 ? machine.OpeningSprite : machine.OpenedSprite,
            _ => material?.Sprite,
        };
    }

    /// <summary>The level the item counts as (a monster's is its blueprint's).</summary>
    public virtual int CheckLevel() => m_Material?.Level ?? 0;

    private void ChooseSpawnTable()
    {
        switch (Chain)
        {
            case MaterialChainType.TypeMonster:
                m_CanSpawn?.SetActive(true);
                break;
            case MaterialChainType.TypeBackpack:
                MaterialGenerator.SpawnTable = m_Material?.SpawnTable;
                break;
            default:
                MaterialGenerator.SpawnTable = m_Material?.ByProductSpawnTable;
                m_CanSpawn?.SetActive(false);
                break;
        }
    }

    /// <summary>The timer mark, a warming backpack's grey picture and can-produce mark, a booster's blinking.</summary>
    public void RefreshTimerState()
    {
        var warming = m_WarmUpTime > 0 && m_MergeItemState == MergeItemState.Default;
        m_Timer?.SetActive(warming);
        switch (Chain)
        {
            case MaterialChainType.TypeBackpack:
                ItemImage.Image.Color = warming && m_Material is not EggMaterialUIData ? Dimmed : Color.White;
                m_CanSpawn?.SetActive(m_WarmUpTime == 0 && m_MergeItemState == MergeItemState.Default && m_MergeGridState == MergeGridState.Default);
                SetMaterial(m_Material);
                break;
            case MaterialChainType.TypeBooster when true:
                if (m_MergeItemState == MergeItemState.Closed)
                {
                    ItemImage.StopUIAnim();
                    SetMaterial(m_Material);
                }
                else if (m_Material is BoosterMaterialUIData booster && booster.ActiveSprite is { } active && booster.Sprite is { } plain)
                    ItemImage.SetUpSpriteAnimation(new List<Sprite> { active, plain }, 0.4f);
                break;
        }
    }

    // ---- by-products and bubbles ----

    /// <summary>One draw against the material's by-product chance; under it the item produces a by-product.</summary>
    public void CreateByProduct()
    {
        if (m_Material is not null && (MaterialGenerator.RandomValue()) < m_Material.ProbByProduct) GenerateNewItem(MaterialGenerationType.ByProduct);
    }

    /// <summary>One draw against the material's bubble chance; under it a bubble copy is made.</summary>
    public bool CreateBubble()
    {
        if (m_Material is null || (MaterialGenerator.RandomValue()) >= m_Material.ProbBubble) return false;
        GenerateBubble();
        return true;
    }

    public void GenerateBubble()
    {
        if (m_Material is null) return;
        var cell = new MergeGridCacheItem
        {
            MaterialID = m_Material.ID,
            MergeGridState = MergeGridState.Bubble,
            SpawnCount = m_SpawnCount,
            MergeItemState = MergeItemState.Default,
            WarmUpTime = m_Material.TimeToBurstBubble,
        };
        m_CreateBubbleEvent?.RaiseEvent(Transform, cell);
    }

    /// <summary>Plays the material's merge effect on the item.</summary>
    public void PlayMergeParticle()
    {
        if (m_Material?.MergeParticleSystem is not { } template) return;
        var effect = Instantiate(template, m_ParticleSystemContainer ?? Transform);
        effect.Play();
        // the effect's object goes once its last particle has died
        Destroy(effect.SceneObject, effect.Duration + effect.StartLifetime.Max + 0.1f);
    }

    // ---- drawing order and animation ----

    public void SetAnimationSortingOrder(MergeGridItemSortingOrder order)
    {
        SetSortingOrder((int)order);
        m_Animating = true;
    }

    public void SetAnimationCompleted()
    {
        SetSortingOrder((int)MergeGridItemSortingOrder.Default);
        m_Animating = false;
        if (m_Useable is not null) m_Useable.GridUseState = m_Useable.PrevGridUseState;
    }

    /// <summary>Moves under another cell at its centre.</summary>
    public void Reparent(Transform parent)
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
    }

    public void SetSortingOverride(bool overrideSorting)
    {
        m_Canvas.OverrideSorting = overrideSorting;
    }

    public void SetSortingOrder(int order)
    {
        m_Canvas.SortingOrder = order;
    }

    public void SetUseable(GridUseState state)
    {
        if (m_Useable is not null) m_Useable.GridUseState = state;
    }

    public void MovedToStorage() => m_Animating = true;

    public void Empty(bool shown) => m_Empty?.SetActive(shown);

    public void CanSpawn(bool shown) => m_CanSpawn?.SetActive(shown);

    public void ShowHint(bool shown) => m_Hint?.SetActive(shown);

    /// <summary>Drops every listener of the item's events.</summary>
    public void RemoveListeners()
    {
        DraggingBegin = null;
        DraggingEnd = null;
        PointerDown = null;
        PointerClick = null;
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData) => PointerDown?.Invoke(this);

    public void OnPointerClick(PointerEventData eventData) => PointerClick?.Invoke(this);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!m_Draggable) return;
        m_CanvasGroup.BlocksRaycasts = false;
        SetSortingOrder((int)MergeGridItemSortingOrder.Top);
        DraggingBegin?.Invoke(this);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Draggable || m_MergeGridState != MergeGridState.Default) return;
        m_Hint?.SetActive(false);
        var cam = m_Canvas.EventCamera;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(RectTransform.Of(SceneObject), eventData.Position, cam, out var world))
            Transform.Position = world;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_Draggable) return;
        DraggingEnd?.Invoke(this);
        m_CanvasGroup.BlocksRaycasts = true;
        if (m_Animating || IsDestroyed) return;
        SetAnimationSortingOrder(MergeGridItemSortingOrder.Top);
        Tween = Transform.TweenLocalMove(Vector3.Zero, CommonUIAnimations.MoveAnimationTime).OnComplete(SetAnimationCompleted);
    }
}

/// <summary>
/// The item of a monster: its picture and the table it makes items from follow its blueprint's level; its marks tell
/// whether it can make something, has run out of candy, is full or can be upgraded.
/// </summary>
public class MergeGridMonsterItem : MergeGridItem
{
    [Optional] public SceneObject? m_CanUpgrade;
    [Optional] public SceneObject? m_Full;
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Optional] public VoidEvent? m_ResourcesUpdated;
    [RunTime] public MonsterMaterialUIData? m_MonsterMaterialUIData;
    [RunTime] public int m_CurrentLevel;

    public MonsterMaterialUIData? MonsterMaterialUIData => m_MonsterMaterialUIData;

    private MetagameBlueprintsCache? Blueprints => m_MetagameMergeGameRequestor.BlueprintsCache;

    protected override void OnEnable()
    {
        m_MetagameMergeGameRequestor.MergeGameCache.CacheChanged += OnMergeGameChanged;
        if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised += Refresh;
    }

    protected override void OnDisable()
    {
        m_MetagameMergeGameRequestor.MergeGameCache.CacheChanged -= OnMergeGameChanged;
        if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised -= Refresh;
    }

    private void OnMergeGameChanged(MetagameMergeGameCache cache) => Refresh();

    public override void SetMaterial(MaterialUIData? material)
    {
        if (material is not MonsterMaterialUIData monster) return;
        m_MonsterMaterialUIData = monster;
        MaterialGenerator.Resource = monster.ResourceUIData?.Resource;
        Refresh();
    }

    /// <summary>The monster blueprint's level, capped at its highest; 0 while it has not hatched.</summary>
    public override int CheckLevel()
    {
        var blueprint = m_MonsterMaterialUIData?.MonsterUIData;
        if (blueprint is null || Blueprints is null) return 0;
        return Math.Min(Blueprints.GetLevelForBlueprint(blueprint.ID), blueprint.MaxLevel);
    }

    public void Refresh()
    {
        m_CanSpawn?.SetActive(false);
        m_Empty?.SetActive(false);
        m_Full?.SetActive(false);
        var monster = m_MonsterMaterialUIData;
        var blueprint = monster?.MonsterUIData;
        if (monster is null || blueprint is null || Blueprints is not { } blueprints) return;
        m_CurrentLevel = blueprints.GetLevelForBlueprint(blueprint.ID);
        var rows = monster.TPHData?.TPHLevelDatas;
        if (m_CurrentLevel != 0 && rows is not null && m_CurrentLevel - 1 < rows.Count)
            MaterialGenerator.SpawnTable = rows[m_CurrentLevel - 1].SpawnChance;
        if (m_CurrentLevel >= 0 && m_CurrentLevel < blueprint.MonsterSprites.Count)
            ItemImage.Image.Sprite = blueprint.MonsterSprites[m_CurrentLevel];
        var capped = Math.Min(m_CurrentLevel, blueprint.MaxLevel);
        var resources = m_MetagameMergeGameRequestor.ResourcesCache;
        if (m_CanUpgrade is not null)
        {
            var canUpgrade = false;
            if (capped < blueprint.Crafting.Count && resources is not null)
            {
                var need = blueprint.Crafting[capped].ResourcesRequiredToUnlock;
                canUpgrade = resources.GetQuantityForResource(need?.Resource) >= (need?.Amount ?? 0);
            }
            m_CanUpgrade.SetActive(canUpgrade);
        }
        if (capped == 0) return;
        var candy = resources?.GetQuantityForResource(monster.ResourceUIData?.Resource) ?? 0;
        if (candy <= 0)
        {
            m_Empty?.SetActive(true);
            return;
        }
        // the capacity row is the one of the level itself (a level past the last row has no capacity to reach)
        if (rows is not null && m_CurrentLevel < rows.Count && candy >= rows[m_CurrentLevel].Max) m_Full?.SetActive(true);
        m_CanSpawn?.SetActive(true);
    }
}

/// <summary>Between a cell's item view and the cache's cell record.</summary>
public static class MergeGridContainerExtensions
{
    /// <summary>A new record of the cell's item as the view has it (an empty record for an empty cell).</summary>
    public static MergeGridCacheItem CreateMergeGridCacheItem(this MergeGridContainer container)
    {
        var item = container.Item;
        if (item is null) return new MergeGridCacheItem();
        return new MergeGridCacheItem
        {
            MaterialID = item.Material?.ID,
            MergeGridState = item.MergeGridState,
            MergeItemState = item.MergeItemState,
            SpawnCount = item.SpawnCount,
            WarmUpTime = item.WarmUpTime,
        };
    }

    /// <summary>Fills the cell's item from a record: material first, then the states, each through its setter.</summary>
    public static void SetItemMaterials(this MergeGridContainer container, MergeGridCacheItem cell, MaterialUIData material)
    {
        if (container.Item is not { } item) return;
        item.Material = material;
        item.MergeGridState = cell.MergeGridState;
        item.SpawnCount = cell.SpawnCount;
        item.WarmUpTime = cell.WarmUpTime;
        item.MergeItemState = cell.MergeItemState;
        item.Draggable = true;
    }

    /// <summary>
    /// A stored item's view from its record, as the board's but fixed in place and drawn in the storage menu's own layer
    /// (an item layer sorting on its own would sort under the popup, behind its panel and cells, and out of the pointer's reach).
    /// </summary>
    public static void SetItemMaterials(this StorageGridContainer container, MergeGridCacheItem cell, MaterialUIData material) =>
        ShowInMenu(container.Item, material, cell.MergeGridState, cell.SpawnCount, cell.WarmUpTime, cell.MergeItemState);

    /// <summary>A wished material's view: the material alone, closed and at rest, fixed in place in the menu's own layer.</summary>
    public static void SetItemMaterials(this WishListGridContainer container, MaterialUIData material) =>
        ShowInMenu(container.Item, material, MergeGridState.Default, 0, 0, MergeItemState.Closed);

    /// <summary>A candidate material's view: the material alone, closed and at rest, fixed in place in the menu's own layer.</summary>
    public static void SetItemMaterials(this WishListReplaceGridContainer container, MaterialUIData material) =>
        ShowInMenu(container.Item, material, MergeGridState.Default, 0, 0, MergeItemState.Closed);

    private static void ShowInMenu(MergeGridItem? item, MaterialUIData material, MergeGridState state, int spawnCount, int warmUp, MergeItemState itemState)
    {
        if (item is null) return;
        item.Material = material;
        item.MergeGridState = state;
        item.SpawnCount = spawnCount;
        item.WarmUpTime = warmUp;
        item.MergeItemState = itemState;
        item.Draggable = false;
        item.SetSortingOverride(false);
    }

    /// <summary>An existing cell that is empty or holds a usable item.</summary>
    public static bool CheckSpaceUseable(this MergeGridContainer? container) =>
        container is not null && (container.Item is not { } item || item.MergeGridState == MergeGridState.Default);

    /// <summary>The cell holds a hidden item.</summary>
    public static bool CheckToUnlockTile(this MergeGridContainer? container) =>
        container?.Item is { MergeGridState: MergeGridState.Hidden };
}

/// <summary>Keeps a scrolling board as tall as its rows need.</summary>
public class GridResizer : Component
{
    [Required] public RectTransform m_Transform = null!;
    [Required] public GridLayoutGroup m_LayoutGroup = null!;

    protected override void OnGUI()
    {
        var columns = Math.Max(1, m_LayoutGroup.Constraint == GridConstraint.FixedColumnCount ? m_LayoutGroup.ConstraintCount : 1);
        var children = 0;
        foreach (var c in m_LayoutGroup.Transform.Children)
            if (c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed) children++;
        var rows = (children + columns - 1) / columns;
        var height = rows * (m_LayoutGroup.CellSize.Y + m_LayoutGroup.Spacing.Y) + m_LayoutGroup.Padding.Top + m_LayoutGroup.Padding.Bottom;
        if (Math.Abs(m_Transform.SizeDelta.Y - height) > 0.01f) m_Transform.SizeDelta = new Vector2(m_Transform.SizeDelta.X, height);
    }
}
