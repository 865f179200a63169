using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data.Merge;

/// <summary>
/// The launcher: the queue of items brought back from raids. Its button launches the newest entry onto the board
/// through its generator (with the launch cost, and the same blocked and wish-list draws as any spawn); the entry
/// leaves the queue whatever the board then makes of the spawn.
/// </summary>
public class MergeLauncherViewModel : Component
{
    [Required] public Button m_LauncherButton = null!;
    [Required] public MergeLauncherItem m_MergeLauncherItem = null!;
    [Required] public Transform m_GridItemContainerContentRoot = null!;
    [Required] public MergeLauncherItem m_MergeLauncherItemPrefab = null!;
    [Required] public MaterialGenerator m_MaterialGenerator = null!;
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MaterialUIDataCollection m_MaterialUIDataCollection = null!;
    [Required] public MaterialSpawnCost m_SpawnCost = null!;
    [Required] public VoidEvent? m_LaunchItemEvent;
    [Required] public VoidEvent? m_MergeShowFullEvent;

    private readonly List<MergeLauncherItem> m_MergeLauncherItems = new();
    private Tween? m_PauseTween;

    public IReadOnlyList<MergeLauncherItem> QueueViews => m_MergeLauncherItems;

    private MetagameMergeGameCache? Cache => m_MetagameMergeGameRequestor.MergeGameCache;

    protected override void Awake() => m_LauncherButton.OnClick.AddListener(Launch);

    protected override void OnEnable()
    {
        if (Cache is { } cache) cache.CacheChanged += OnCacheChanged;
        BuildQueueViews();
    }

    protected override void OnDisable()
    {
        if (Cache is { } cache) cache.CacheChanged -= OnCacheChanged;
        m_PauseTween?.Kill();
    }

    // a launch leaves as many views as entries while the queue slides over: the slide's end rebuilds them; any other
    // change of the queue shows it afresh (and a queue emptied behind the launcher's back hides its active item)
    private void OnCacheChanged(MetagameMergeGameCache cache)
    {
        var entries = cache.LauncherGridItems.Count;
        if (m_MergeLauncherItems.Count != entries || (entries == 0 && m_MergeLauncherItem.SceneObject.ActiveSelf)) BuildQueueViews();
    }

    /// <summary>The active item: a monster when its candy or hatching resource is the resource, else the first such queue view.</summary>
    public MergeLauncherItem? FindLauncherItemForResource(Resource? resource)
    {
        static bool Matches(MergeLauncherItem? item, Resource? r) => item?.Material is MonsterMaterialUIData m
            && (ReferenceEquals(m.ResourceUIData?.Resource, r) || ReferenceEquals(m.UnlockResourceUIData?.Resource, r));
        if (resource is null) return null;
        if (Matches(m_MergeLauncherItem, resource)) return m_MergeLauncherItem;
        foreach (var v in m_MergeLauncherItems)
            if (Matches(v, resource)) return v;
        return null;
    }

    /// <summary>Launches the newest entry when the board has room, else shows the board-full message.</summary>
    public void Launch()
    {
        if (Cache is not { } cache || cache.LauncherGridItems.Count == 0) return;
        // only an empty open cell takes the launched item: the entry must not leave the queue for a cell that refuses it
        if (cache.FreeSpaceIndex(GridType.Merge, true) == -1)
        {
            m_MergeShowFullEvent?.RaiseEvent();
            return;
        }
        var active = m_MergeLauncherItem;
        if (m_MaterialGenerator is { SpawnTable: { } table } generator && active?.Material is { } material)
        {
            table.SetList(new List<MaterialSpawnChanceItem> { new() { Material = material, Cost = m_SpawnCost, Probability = 1f } });
            generator.GenerateMaterial(active.Transform, MaterialGenerationType.Launcher);
        }
        active?.SceneObject.SetActive(false);
        _ = m_MetagameMergeGameRequestor.RemoveItemFromLauncherAsync();
        PauseButton();
        AnimateQueue();
        m_LaunchItemEvent?.RaiseEvent();
    }

    private void PauseButton()
    {
        m_LauncherButton.Interactable = false;
        m_PauseTween?.Kill();
        m_PauseTween = Tweens.DelayedCall(CommonUIAnimations.MoveAnimationTime, () =>
        {
            if (IsDestroyed) return;
            m_LauncherButton.Interactable = true;
            if (m_MergeLauncherItems.Count > 0) m_MergeLauncherItem.SceneObject.SetActive(true);
        }).BindTo(DestroyCancellationToken);
    }

    private void AnimateQueue()
    {
        if (m_MergeLauncherItems.Count == 0)
        {
            BuildQueueViews();
            return;
        }
        var last = m_MergeLauncherItems.Count - 1;
        foreach (var v in m_MergeLauncherItems) v.MoveToNextPosition(BuildQueueViews, last);
    }

    /// <summary>Shows the newest entry as the active item and the others in slots beside it, the second newest nearest.</summary>
    public void BuildQueueViews()
    {
        MergeLauncherItem.ClearQueue(m_MergeLauncherItem, m_GridItemContainerContentRoot, m_MergeLauncherItems);
        if (Cache is not { } cache) return;
        MergeLauncherItem.ShowQueue(cache.LauncherGridItems, m_MaterialUIDataCollection, m_MergeLauncherItem, m_MergeLauncherItemPrefab, m_GridItemContainerContentRoot, m_MergeLauncherItems);
    }
}

/// <summary>One entry of the launcher queue: its picture and its slot beside the active item.</summary>
public class MergeLauncherItem : Component
{
    public const float s_StartingPosition = 165f;
    public const float s_Spacing = 80f;
    private static readonly Vector3 ActivePosition = new(65f, -10f, 0f);

    [Required] public Image? m_Image;
    [Required] public RectTransform? m_RectTransform;
    [Required] public Transform? DeliveryPosition;
    [Optional] public StyleUIData? StyleUIData;

    [RunTime] public MaterialUIData? m_Material;
    [RunTime] public int Index;

    private Tween? m_MoveTween;
    private Tween? m_ScaleTween;
    private Sequence? m_Sequence;

    private RectTransform Rect => m_RectTransform ??= SceneObject.GetComponent<RectTransform>()!;

    public MaterialUIData? Material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            if (m_Image is null) return;
            m_Image.Sprite = value is MonsterMaterialUIData { MonsterUIData.MonsterSprites.Count: > 0 } monster
                ? monster.MonsterUIData!.MonsterSprites[0]
                : value?.Sprite;
        }
    }

    /// <summary>Hides the active item and destroys the copies beside it.</summary>
    public static void ClearQueue(MergeLauncherItem? active, Transform? root, List<MergeLauncherItem> copies)
    {
        foreach (var v in copies) v.RemoveTween();
        copies.Clear();
        if (root is not null)
            for (var i = root.ChildCount - 1; i >= 0; i--) Destroy(root.GetChild(i).SceneObject);
        active?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows launcher entries: the newest as the active item, each other one as a copy in a slot beside it (the second
    /// newest nearest); an entry without display data ends the queue there.
    /// </summary>
    public static void ShowQueue(IReadOnlyList<MergeGridCacheItem> entries, MaterialUIDataCollection materials, MergeLauncherItem? active,
        MergeLauncherItem? prefab, Transform? root, List<MergeLauncherItem> copies)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (!materials.TryFindMaterialData(entries[i].MaterialID, out var material)) break;
            if (i == entries.Count - 1)
            {
                if (active is null) continue;
                active.Material = material;
                active.SceneObject.SetActive(true);
                continue;
            }
            if (prefab is null || root is null) continue;
            var view = Instantiate(prefab, root);
            view.Material = material;
            view.SetIndexAndPosition(entries.Count - i - 2);
            copies.Add(view);
        }
    }

    public void SetIndexAndPosition(int index)
    {
        Index = index;
        Rect.SizeDelta = new Vector2(74f, 74f);
        Rect.Transform.LocalPosition = new Vector3(s_StartingPosition + s_Spacing * index, 0f, 0f);
    }

    private CancellationToken Token => DestroyCancellationToken;

    public void MoveToNextPosition(Action? onComplete, int lastIndex)
    {
        RemoveTween();
        var runs = Index == lastIndex;
        if (Index > 0)
        {
            m_MoveTween = Rect.Transform.TweenLocalMoveX(s_StartingPosition + s_Spacing * (Index - 1), CommonUIAnimations.MoveAnimationTime)
                .SetEase(Ease.Linear).BindTo(Token);
        }
        else
        {
            m_MoveTween = Rect.Transform.TweenLocalMove(ActivePosition, CommonUIAnimations.MoveAnimationTime).SetEase(Ease.Linear).BindTo(Token);
            m_ScaleTween = Rect.Transform.TweenScale(90f / 74f, CommonUIAnimations.MoveAnimationTime).SetEase(Ease.Linear).BindTo(Token);
        }
        if (runs && onComplete is not null) m_MoveTween.OnComplete(onComplete);
    }

    public void MoveToPrevPosition()
    {
        RemoveTween();
        m_MoveTween = Rect.Transform.TweenLocalMoveX(s_StartingPosition + s_Spacing * (Index + 1), CommonUIAnimations.MoveAnimationTime)
            .SetEase(Ease.Linear).BindTo(Token);
    }

    public void MoveFromActivePosition(Action? onComplete, bool delayed)
    {
        RemoveTween();
        var seq = Tweens.Sequence().BindTo(Token);
        if (delayed) seq.AppendInterval(CommonUIAnimations.MoveAnimationTime);
        seq.Append(Rect.Transform.TweenLocalMove(new Vector3(172f, 20f, 0f), CommonUIAnimations.MoveAnimationTime).SetEase(Ease.Linear));
        seq.Join(Rect.Transform.TweenScale(74f / 90f, CommonUIAnimations.MoveAnimationTime).SetEase(Ease.Linear));
        seq.OnComplete(() => ResetPosition(onComplete));
        m_Sequence = seq;
    }

    public void ResetPosition(Action? onComplete)
    {
        Rect.Transform.LocalScale = Vector3.One;
        Rect.AnchoredPosition = new Vector2(0f, 5f);
        onComplete?.Invoke();
    }

    public void RemoveTween()
    {
        m_MoveTween?.Kill();
        m_ScaleTween?.Kill();
        m_Sequence?.Kill();
        m_MoveTween = m_ScaleTween = null;
        m_Sequence = null;
    }
}
