/*
 * Rebuilds the row of items for a blueprint and holds what its subclasses animate with.
 * UpdateBlueprint looks up the blueprint's level in the cache, takes the Crafting row at that
 * index and has CreateCraftingMaterial make one view per requirement, which m_RequiredMaterials
 * keeps in order for the subclasses. NewSequence depends on the token that Awake stores, so an
 * overriding Awake must call the base.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame.Caches;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The board items a blueprint's current step consumes, under its picture.</summary>
public abstract class BlueprintRequirementsPanelViewModel : Component
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Required] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    [Required] public MaterialItemViewModel? m_MaterialPrefab;
    [Required] public Transform? m_RequiredMaterialsContentRoot;
    [Required] public Image? BlueprintImage;
    [RunTime] public List<MaterialItemViewModel> m_RequiredMaterials = new();

    protected Sequence? m_Sequence;
    protected CancellationToken m_CancellationToken;

    public Sequence? Sequence => m_Sequence;

    protected override void Awake() => m_CancellationToken = DestroyCancellationToken;

    protected virtual bool HideItemsAtFirst => false;

    public virtual void UpdateBlueprint(BlueprintUIData? blueprint)
    {
        // Views and list are emptied together, so the list keeps no view destroyed here, and
        // before the null check, so a null blueprint leaves an empty row and the old picture.
        ZoneMapViewModel.DestroyChildren(m_RequiredMaterialsContentRoot);
        m_RequiredMaterials.Clear();
        if (blueprint is null) return;
        // The level serves as a zero-based row index: with three Crafting rows, level 0 lists the
        // first row, level 2 the last and level 3 none.
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        // past the last row (a blueprint already at its top level) there is nothing left to consume
        if (level >= 0 && level < blueprint.Crafting.Count)
            foreach (var material in blueprint.Crafting[level].CraftingRequirement)
                CreateCraftingMaterial(material);
        if (BlueprintImage is not null && blueprint.Sprite is not null) BlueprintImage.Sprite = blueprint.Sprite;
    }

    public void CreateCraftingMaterial(MaterialUIData? material)
    {
        if (material is null || m_MaterialPrefab is null || m_RequiredMaterialsContentRoot is null) return;
        var view = Instantiate(m_MaterialPrefab, m_RequiredMaterialsContentRoot);
        view.SceneObject.SetActive(true);
        view.Init(material, false);
        if (HideItemsAtFirst) view.Transform.LocalScale = System.Numerics.Vector3.Zero;
        m_RequiredMaterials.Add(view);
        foreach (var v in m_RequiredMaterials) v.GridUseState = GridUseState.Default;
    }

    protected Sequence NewSequence()
    {
        // Killing the running sequence first keeps two of them from driving the same transforms at
        // once.
        m_Sequence?.Kill();
        m_Sequence = CommonUIAnimations.CreateSequence(m_CancellationToken, false);
        return m_Sequence;
    }

    protected static void SetScale(Component? view, float scale) => SetScale(view?.Transform, scale);

    protected static void SetScale(Transform? view, float scale)
    {
        if (view is not null) view.LocalScale = new System.Numerics.Vector3(scale);
    }

    protected static Tween ShakePicture(Component picture) => picture.Transform.TweenShakeScale(1f, 1f, 5, 90f, true);
}
