using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Grids;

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

    [Required] public Image? m_Image;
    [Required] public Image? m_OverlayImage;
    [Required] public CommonSpriteAnimation ItemImage = null!;
    [Required] public Canvas m_Canvas = null!;
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Required] public Transform? m_ParticleSystemContainer;
    [Required] public MaterialUseableViewModel? m_Useable;
    [Required] public Transform? DeliveryPosition;
    [Required] public StyleUIData? StyleUIData;
    [Required] public MergeGridItemUIData m_MergeGridItemUIData = null!;
    [Required] public MaterialGenerator MaterialGenerator = null!;
    [Required] public SceneObject? m_Empty;
    [Required] public SceneObject? m_CanSpawn;
    [Required] public SceneObject? m_Hint;
    [Required] public SceneObject? m_Timer;
    [Required] public MaterialBubbleEvent? m_CreateBubbleEvent;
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
