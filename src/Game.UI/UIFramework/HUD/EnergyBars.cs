/*
 * Shows the player's units, their recharge and the discharger's charge on the HUD, and ties a
 * toggle to the god-mode channel. PlayerHandleWidget passes each player handle to OnPlayerSpawned,
 * where a widget keeps the part it needs and calls Init to build or colour its elements. From then
 * on Update polls that part and redraws while it is alive. Progress bars take whole numbers from 0
 * to 1000, made by Permille, whereas the ring takes a fraction of its full circle.
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.UI.Data;
using Game.World;
using Game.World.Gadgets;

namespace Game.UIFramework.HUD;

/// <summary>
/// Finds the player through the player-handle set: every handle already there and every one added later counts as a
/// spawn, after which the widget is built again.
/// </summary>
public abstract class PlayerHandleWidget : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    protected override void OnEnable()
    {
        // Loops over a copy, so the set may change while a handler runs. Subscribing only after
        // the loop keeps a handle added meanwhile from being reported by both. Enabling the widget
        // again replays every handle in the set and so rebuilds it.
        foreach (var handle in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(handle);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
    }

    /// <summary>
    /// Runs once for each handle, so with several handles the widgets below end up following the
    /// last one reported.
    /// </summary>
    protected abstract void OnPlayerSpawned(PlayerHandle handle);

    /// <summary>A fraction as the whole number the 0 to 1000 bars show.</summary>
    public static int Permille(float fraction) => (int)(fraction * 1000f);
}

/// <summary>One section of an energy bar: a small progress bar on a 0 to 1000 scale over a backing.</summary>
public class HUDEnergyBarSectionViewModel : Component
{
    [Required] public ProgressBar m_ProgressBar = null!;
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Optional] public Image? m_FillImage;
    [Optional] public Image? m_BackingColor;
    [Required] public StyleUIData m_StyleUIData = null!;

    public float Alpha => m_CanvasGroup.Alpha;

    public float Progress => m_ProgressBar.Value;

    public void SetUp(StyleUIData.Colors fill, StyleUIData.Colors backing)
    {
        if (m_FillImage is not null) m_FillImage.Color = m_StyleUIData.GetColor(fill);
        if (m_BackingColor is not null) m_BackingColor.Color = m_StyleUIData.GetColor(backing);
        // A new section starts faint and empty, the same look as an uncharged unit; owners that
        // want it opaque have to raise the alpha after SetUp.
        SetAlpha(0.5f);
        SetProgress(0);
    }

    public void SetActive(bool active) => SetAlpha(active ? 1f : 0.5f);

    public void SetAlpha(float alpha)
    {
        m_CanvasGroup.Alpha = alpha;
    }

    public void SetProgress(int current)
    {
        // Lerping is switched off first so that the new value shows at once; the owners write a
        // value at each update.
        m_ProgressBar.LerpValue = false;
        m_ProgressBar.Value = current;
    }
}

/// <summary>The segmented energy bar: one section per battery unit, charged, recharging or empty.</summary>
public class HUDEnergyBarViewModel : PlayerHandleWidget
{
    [Required] public Transform m_EnergyContentRoot = null!;
    [Required] public HUDEnergyBarSectionViewModel m_EnergySectionTemplate = null!;
    public StyleUIData.Colors m_BackingColor = StyleUIData.Colors.TeslaBacking;
    public StyleUIData.Colors m_FillColor = StyleUIData.Colors.Tesla;

    private PlayerHandle? m_PlayerHandle;
    private readonly List<HUDEnergyBarSectionViewModel> m_EnergySections = new();

    /// <summary>
    /// Checked for life at every read, so once the player is gone this gives null, Update stops
    /// redrawing and a call to Init leaves the bar empty.
    /// </summary>
    public PlayerUnits? PlayerUnits => m_PlayerHandle.IsAlive() ? m_PlayerHandle!.Units : null;

    public IReadOnlyList<HUDEnergyBarSectionViewModel> Sections => m_EnergySections;

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_PlayerHandle = handle;
        Init();
    }

    public void Init()
    {
        // Iterates over a copy because the loop removes the children it walks through. Everything
        // under the root goes, so nothing that must survive a rebuild, the template included, may
        // be placed there.
        foreach (var child in m_EnergyContentRoot.Children.ToArray()) Destroy(child.SceneObject);
        m_EnergySections.Clear();
        var units = PlayerUnits;
        if (units is null) return;
        for (var i = 0; i < units.m_MaxUnits; i++)
        {
            var section = Instantiate(m_EnergySectionTemplate, m_EnergyContentRoot);
            // Makes the copy visible even when the template itself is kept inactive.
            section.SceneObject.SetActive(true);
            section.SetUp(m_FillColor, m_BackingColor);
            m_EnergySections.Add(section);
        }
        UpdateSections();
    }

    public void UpdateSections()
    {
        if (PlayerUnits is not { } units) return;
        // Bounded by both counts, because sections are created only in Init and m_MaxUnits may
        // have changed since.
        for (var i = 0; i < units.m_MaxUnits && i < m_EnergySections.Count; i++)
        {
            var s = m_EnergySections[i];
            if (!s.IsAlive()) continue;
            // With four units, two charged and a progress of 0.25, sections 0 and 1 are full and
            // opaque, section 2 is faint at 250 and section 3 is faint and empty. When all are
            // charged, no index reaches the recharging case.
            if (i < units.m_CurrentUnits)
            {
                s.SetProgress(1000);
                s.SetAlpha(1f);
            }
            else if (i == units.m_CurrentUnits)
            {
                s.SetAlpha(0.5f);
                s.SetProgress(Permille(units.m_CurrentChargeProgress));
            }
            else
            {
                s.SetProgress(0);
                s.SetAlpha(0.5f);
            }
        }
    }

    protected override void Update()
    {
        if (PlayerUnits is not null) UpdateSections();
    }
}

/// <summary>One designer-placed section of the energy ring, shown while its unit is charged.</summary>
public class HUDRadialEnergyBarSectionViewModel : Component
{
    [Optional] public Image? m_FillImage;
    [Required] public StyleUIData m_StyleUIData = null!;

    /// <summary>
    /// Hidden until the ring's owner switches it on for a charged unit; sections beyond the
    /// player's maximum are not touched by the owner and stay hidden.
    /// </summary>
    protected override void Awake() => SceneObject.SetActive(false);

    public void SetUp(StyleUIData.Colors fill)
    {
        if (m_FillImage is not null) m_FillImage.Color = m_StyleUIData.GetColor(fill);
        SetActive(false);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}

/// <summary>The energy ring: one continuous fill for the units and their recharge, a full ring standing for four units.</summary>
public class HUDRadialEnergyBarViewModel : PlayerHandleWidget
{
    /// <summary>
    /// The divisor of the fill, fixed whatever the player's maximum: a player with three units
    /// fills at most three quarters of the ring.
    /// </summary>
    public const int s_TotalUnits = 4;

    [Required] public Image m_FillImage = null!;
    [Optional] public Image? m_BackingImage;
    [Required] public StyleUIData m_StyleUIData = null!;
    public List<HUDRadialEnergyBarSectionViewModel> m_EnergySections = new();
    public StyleUIData.Colors m_BackingColor = StyleUIData.Colors.TeslaBacking;
    public StyleUIData.Colors m_FillColor = StyleUIData.Colors.Tesla;

    private PlayerUnits? m_PlayerUnits;

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_PlayerUnits = handle.Units;
        Init();
    }

    public void Init()
    {
        if (m_BackingImage is not null) m_BackingImage.Color = m_StyleUIData.GetColor(m_BackingColor);
        m_FillImage.Color = m_StyleUIData.GetColor(m_FillColor);
        if (m_PlayerUnits is null) return;
        // The sections are placed by hand, so their number may differ from the player's maximum;
        // the loop ends at the smaller of the two.
        for (var i = 0; i < m_EnergySections.Count && i < m_PlayerUnits.m_MaxUnits; i++)
            if (m_EnergySections[i].IsAlive()) m_EnergySections[i].SetUp(m_FillColor);
        UpdateSections();
    }

    public void UpdateSections()
    {
        if (m_PlayerUnits is null) return;
        var charged = m_PlayerUnits.m_CurrentUnits;
        for (var i = 0; i < m_EnergySections.Count && i < m_PlayerUnits.m_MaxUnits; i++)
            if (m_EnergySections[i].IsAlive()) m_EnergySections[i].SetActive(i < charged);
        // Two charged units and a recharge of 0.5 give 2.5 / 4, a fill of 0.625. The fill grows
        // smoothly over a unit's completion as long as the progress falls back to 0 when the count
        // rises.
        m_FillImage.FillAmount = (m_PlayerUnits.m_CurrentChargeProgress + charged) / s_TotalUnits;
    }

    protected override void Update()
    {
        // Stricter than the null checks in Init and UpdateSections: it also stops the redraw when
        // the units object still has a reference but is no longer alive.
        if (m_PlayerUnits.IsAlive()) UpdateSections();
    }
}

/// <summary>The charge held by the player's battery discharger, as one extra section shown only while it holds charge.</summary>
public class HUDBatteryDischargerViewModel : PlayerHandleWidget
{
    [Required] public HUDEnergyBarSectionViewModel m_DischargeBar = null!;
    public StyleUIData.Colors m_BackgroundColor = StyleUIData.Colors.White;
    public StyleUIData.Colors m_FillColor = StyleUIData.Colors.Tesla;

    private BatteryDischarger? m_BatteryDischarger;

    protected override void OnPlayerSpawned(PlayerHandle handle)
    {
        m_BatteryDischarger = handle.BatteryDischarger;
        Init();
    }

    public void Init()
    {
        m_DischargeBar.SetUp(m_FillColor, m_BackgroundColor);
        SetActiveState();
        UpdateProgress();
        // Has to follow SetUp, which leaves the section at half alpha. Nothing later in this class
        // changes the alpha, so the bar stays opaque whenever it is shown.
        m_DischargeBar.SetAlpha(1f);
    }

    public void SetActiveState()
    {
        if (m_BatteryDischarger is null) return;
        // Switches the bar's object and not this widget's own. The two must be different objects,
        // or hiding the bar would also stop the Update that shows it again.
        m_DischargeBar.SceneObject.SetActive(m_BatteryDischarger.HasDischarge);
    }

    public void UpdateProgress()
    {
        if (m_BatteryDischarger is null) return;
        // The charge is taken as a fraction, so 0.5 puts the bar at 500.
        m_DischargeBar.SetProgress(Permille(m_BatteryDischarger.CurrentCharge));
    }

    protected override void Update()
    {
        if (!m_BatteryDischarger.IsAlive()) return;
        SetActiveState();
        UpdateProgress();
    }
}

/// <summary>The player's units as a row of icons, opaque when charged and faint when spent, over a recharge bar.</summary>
public class PlayerUnitsViewModel : PlayerHandleWidget
{
    public const string UnitNameFormat = "standard_{0}";

    public Sprite? m_BatteryStandardUnitSprite;
    [Optional] public ProgressBar? m_BatteryChargeProgressBar;
    public Sprite? m_SerumStandardUnitSprite;
    [Optional] public ProgressBar? m_SerumChargeProgressBar;
    public int m_ImageSize = 64;
    [Optional] public SceneObject? m_StandardUnitsParent;
    public Color m_StandardEnabledColor = new(1f, 1f, 1f, 1f);
    public Color m_StandardDisabledColor = new(1f, 1f, 1f, 0.15f);

    private readonly List<Image> m_StandardUnits = new();
    private PlayerUnits? m_PlayerUnits;

    public PlayerGadgets? PlayerGadgets => m_PlayerHandleSet.FirstPlayerHandle?.Gadgets;

    public IReadOnlyList<Image> StandardUnits => m_StandardUnits;

    /// <summary>
    /// Falls back to Tesla while there is no player, gadgets or kit, so the battery sprite and bar
    /// are used until a kit is known.
    /// </summary>
    private TechnologyType Technology => PlayerGadgets?.CurrentKit?.GetTechnologyType() ?? TechnologyType.Tesla;

    /// <summary>
    /// A technology outside the three listed gives null here and in UnitRechargeProgressBar: the
    /// icons then have no sprite and no recharge bar is shown.
    /// </summary>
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
        // Clears the whole parent, which is this widget's own object when none is assigned. The
        // two recharge bars are still used below, so they must not be among these children.
        foreach (var child in parent.Transform.Children.ToArray()) Destroy(child.SceneObject);
        // Both bars are hidden first, since a rebuild may find another technology than before;
        // only the matching one is shown again below.
        m_BatteryChargeProgressBar?.SceneObject.SetActive(false);
        m_SerumChargeProgressBar?.SceneObject.SetActive(false);
        m_StandardUnits.Clear();
        if (m_PlayerUnits is null) return;
        var sprite = StandardUnitSprite;
        for (var i = 0; i < m_PlayerUnits.m_MaxUnits; i++)
        {
            var rect = RectTransform.Create(string.Format(UnitNameFormat, i), parent.Transform);
            rect.Transform.LocalScale = System.Numerics.Vector3.One;
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            // Keeps the icons from catching pointer input meant for something else.
            image.RaycastTarget = false;
            rect.SizeDelta = new System.Numerics.Vector2(m_ImageSize, m_ImageSize);
            m_StandardUnits.Add(image);
        }
        if (UnitRechargeProgressBar is { } bar)
        {
            var rt = RectTransform.Of(bar.SceneObject);
            // Makes the bar as wide as the icons side by side, 4 × 64 = 256 for four units at the
            // default size, and keeps its height.
            rt.SizeDelta = new System.Numerics.Vector2(m_ImageSize * m_PlayerUnits.m_MaxUnits, rt.SizeDelta.Y);
            bar.SceneObject.SetActive(true);
        }
        UpdateImages();
    }

    public void UpdateImages()
    {
        if (m_PlayerUnits is null) return;
        // The icons light up from the left: with two of four units charged, 0 and 1 get the
        // enabled colour, 2 and 3 the faint one. The unit being recharged counts as spent and is
        // shown by the bar alone.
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
            bar.LerpValue = false;
            bar.Value = Permille(m_PlayerUnits!.m_CurrentChargeProgress);
        }
    }
}

/// <summary>A developer toggle kept in step with the god-mode cheat.</summary>
public class GodModeViewModel : Component
{
    [Required] public Toggle m_CheatsToggle = null!;
    [Required] public Game.Foundation.Events.BoolEvent m_CheatsToggledEventChannel = null!;

    /// <summary>
    /// The toggle's listener is added once and stays through a disable, while the channel's handler
    /// comes and goes with each enable and disable.
    /// </summary>
    private bool m_Bound;

    protected override void OnEnable()
    {
        m_CheatsToggledEventChannel.OnEventRaised += OnCheatsToggled;
        if (!m_Bound)
        {
            m_Bound = true;
            m_CheatsToggle.OnValueChanged.AddListener(OnToggleCheats);
        }
    }

    protected override void OnDisable()
    {
        m_CheatsToggledEventChannel.OnEventRaised -= OnCheatsToggled;
    }

    /// <summary>
    /// The raised event also returns to OnCheatsToggled in this same object, which ends there
    /// because the toggle is then set without a notification.
    /// </summary>
    public void OnToggleCheats(bool status) => m_CheatsToggledEventChannel.RaiseEvent(status);

    /// <summary>
    /// Setting the toggle with a notification would call OnToggleCheats and raise the channel again
    /// from inside its own event.
    /// </summary>
    public void OnCheatsToggled(bool enabled) => m_CheatsToggle.SetIsOnWithoutNotify(enabled);
}

/// <summary>Holds the background image of a warning panel.</summary>
public class HudWarning : Component
{
    [Optional] public Image? background;
}
