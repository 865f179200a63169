/*
 * Shows how many units the player has and how far the next charge has come. The base class calls
 * OnPlayerSpawned for each player handle, which stores that player's units and rebuilds the row
 * through Init. Update then only recolours the existing icons and sets the bar. The technology of
 * the current kit selects both the icon sprite and which of the two bars is used.
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.HUD;

/// <summary>The player's units as a row of icons, opaque when charged and faint when spent, over a recharge bar.</summary>
public class PlayerUnitsViewModel : PlayerHandleWidget
{
    public const string UnitNameFormat = "standard_{0}";

    public Sprite? m_BatteryStandardUnitSprite;
    [Required] public ProgressBar? m_BatteryChargeProgressBar;
    public Sprite? m_SerumStandardUnitSprite;
    [Required] public ProgressBar? m_SerumChargeProgressBar;
    public int m_ImageSize = 64;
    [Optional] public SceneObject? m_StandardUnitsParent;
    public Color m_StandardEnabledColor = new(1f, 1f, 1f, 1f);
    public Color m_StandardDisabledColor = new(1f, 1f, 1f, 0.15f);

    private readonly List<Image> m_StandardUnits = new();
    private PlayerUnits? m_PlayerUnits;

    public PlayerGadgets? PlayerGadgets => m_PlayerHandleSet.FirstPlayerHandle?.Gadgets;

    public IReadOnlyList<Image> StandardUnits => m_StandardUnits;

    /// <summary>
    /// With no player, gadgets or kit, the Tesla look is used, so the row can be built before a kit
    /// is chosen.
    /// </summary>
    private TechnologyType Technology => PlayerGadgets?.CurrentKit?.GetTechnologyType() ?? TechnologyType.Tesla;

    public Sprite? StandardUnitSprite => Technology switch
    {
        TechnologyType.Tesla or TechnologyType.Air => m_BatteryStandardUnitSprite,
        TechnologyType.Slime => m_SerumStandardUnitSprite,
        _ => null,
    };

    public ProgressBar? UnitRechargeProgressBar => Technology switch
    {
        TechnologyType.Tesla or TechnologyType.Air => m_BatteryChargeProgressBar,
        TechnologyType.Slime => m_SerumChargeProgressBar,
        _ => null,
    };

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_PlayerUnits = handle.Units;
        Init();
    }

    public void Init()
    {
        var parent = m_StandardUnitsParent ?? SceneObject;
        // Everything under the parent is destroyed, so it should hold nothing but these icons. The
        // copy is needed because destroying children can alter the list being walked.
        foreach (var child in parent.Transform.Children.ToArray()) Destroy(child.SceneObject);
        // Both bars are hidden first, so that one shown for an earlier technology does not stay
        // beside the new one.
        m_BatteryChargeProgressBar?.SceneObject.SetActive(false);
        m_SerumChargeProgressBar?.SceneObject.SetActive(false);
        m_StandardUnits.Clear();
        if (m_PlayerUnits is null) return;
        // The sprite is read once per build, so a kit of another technology reaches the icons only
        // through another call to Init.
        var sprite = StandardUnitSprite;
        for (var i = 0; i < m_PlayerUnits.m_MaxUnits; i++)
        {
            var rect = RectTransform.Create(string.Format(UnitNameFormat, i), parent.Transform);
            rect.Transform.LocalScale = System.Numerics.Vector3.One;
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            rect.SizeDelta = new System.Numerics.Vector2(m_ImageSize, m_ImageSize);
            m_StandardUnits.Add(image);
        }
        if (UnitRechargeProgressBar is { } bar)
        {
            var rt = RectTransform.Of(bar.SceneObject);
            // The bar is made as wide as the row of icons, 256 for four units of 64, and keeps its
            // own height.
            rt.SizeDelta = new System.Numerics.Vector2(m_ImageSize * m_PlayerUnits.m_MaxUnits, rt.SizeDelta.Y);
            bar.SceneObject.SetActive(true);
        }
        UpdateImages();
    }

    public void UpdateImages()
    {
        if (m_PlayerUnits is null) return;
        // Bounded by both counts, as the maximum may have changed since the row was built.
        for (var i = 0; i < m_StandardUnits.Count && i < m_PlayerUnits.m_MaxUnits; i++)
            if (m_StandardUnits[i].IsAlive())
                m_StandardUnits[i].Color = i < m_PlayerUnits.m_CurrentUnits ? m_StandardEnabledColor : m_StandardDisabledColor;
    }

    protected override void Update()
    {
        if (!m_PlayerUnits.IsAlive()) return;
        UpdateImages();
        if (UnitRechargeProgressBar is { } bar)
        {
            // Smoothing is turned off so that the bar takes each value at once; a progress of 0.5
            // is written as 500.
            bar.LerpValue = false;
            bar.Value = Permille(m_PlayerUnits!.m_CurrentChargeProgress);
        }
    }
}
