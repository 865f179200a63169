/*
 * Moves the map screen through its campaign, zone, level and location stages. MapViewModel holds
 * the current stage; its selection handlers fill the next view with data, and UpdateMapStage then
 * switches the active objects and starts the fades. The stage views share the fade code of
 * MapBaseViewModel, while the zone and level views override its last step to reveal newly unlocked
 * entries before input returns. A level must be handed to the resources panel before the location
 * stage can show. The tutorial state governs the grind entry and the level stage's back button.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Shell;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data.Map;

/// <summary>
/// The map's stage controller: one of the campaign, zone, level and location views at a time, the stage changes with
/// their fades, zoom-out on the back buttons, the three selection channels, and the back button and grind entry held
/// back by the tutorial.
/// </summary>
public class MapViewModel : Component
{
    [Required] public CampaignMapViewModel? m_CampaignMap;
    [Required] public ZoneMapViewModel m_ZoneMap = null!;
    [Required] public LevelMapViewModel m_LevelMap = null!;
    [Required] public LocationMapViewModel m_LocationMap = null!;
    [Required] public Button? m_BackButton;
    [Required] public Button? m_GlobalMapButon;
    [Required] public LocationDetailsPanelViewModel? m_DetailsPanel;
    /// <summary>
    /// Its CurrentLocationUIData doubles as the test for whether a level has been chosen;
    /// UpdateMapStage refuses the location stage while it is null.
    /// </summary>
    [Required] public LocationResourcesPanelViewModel m_ResourcesPanel = null!;
    [Required] public MapTitlePanel? m_MapTitlePanel;
    [Required] public MapNavigationPanelViewModel? m_MapNavigationPanel;
    [Required] public MapGrindPanelViewModel? m_MapGrindPanel;
    [Required] public MetagameTutorialCache? m_TutorialCache;
    [Required] public CampaignEvent? m_SelectCampaignEvent;
    [Required] public ZoneEvent? m_SelectZoneEvent;
    [Required] public LevelEvent? m_SelectLevelEvent;
    /// <summary>
    /// The stage that SetActiveStates, the back button and the grind panel all read. Change it
    /// through UpdateMapStage or SetStartMapStage, since writing it alone leaves the views as they
    /// were.
    /// </summary>
    public MapStage m_MapStage = MapStage.Level;
    [Required] public Haul? m_Haul;
    [Required] public LevelsUIDataCollection? m_LevelsUIDataCollection;
    [Required] public ZoneUIDataCollection? m_ZoneUIDataCollection;

    public MapStage Stage => m_MapStage;

    protected override void Awake()
    {
        m_BackButton?.OnClick.AddListener(ZoomMapOut);
        m_GlobalMapButon?.OnClick.AddListener(ZoomMapOut);
    }

    protected override void OnEnable()
    {
        m_SelectCampaignEvent?.Listen(this, OnSelectCampaign);
        m_SelectZoneEvent?.Listen(this, OnSelectZone);
        m_SelectLevelEvent?.Listen(this, OnSelectLevel);
    }

    /// <summary>Fills the zone and level stages from the campaign and, when the haul names a level, the location stage.</summary>
    public void SetCampaign(CampaignsData? campaign)
    {
        // A null campaign leaves the zone and level views with what they already hold; the
        // location and stage steps below still run.
        if (campaign is not null)
        {
            m_ZoneMap.UpdateZones(campaign.Zones);
            // The haul's zone wins, so the player returns to where the last raid was. StartRaid
            // clears that zone for a grind raid, and then FindLastUnlockedLevel, which yields a
            // zone despite its name, decides.
            var zone = m_Haul?.CurrentZonesData ?? campaign.FindLastUnlockedLevel();
            if (zone is not null) m_LevelMap.UpdateZone(zone);
        }
        // This has to come before UpdateMapStage below: filling the resources panel is what lets a
        // location stage stand instead of falling back to the level stage.
        if (m_Haul?.CurrentLevelsData is { } last && m_LevelsUIDataCollection is not null && m_LevelsUIDataCollection.TryGetLevelUIData(last, out var level))
            ShowLocation(level!);
        SetActiveStates();
        UpdateMapStage(m_MapStage);
    }

    /// <summary>
    /// Sets the stage with no fade and without the check for a chosen level. SetCampaign applies
    /// that check later, when it passes the stage on to UpdateMapStage.
    /// </summary>
    public void SetStartMapStage(MapStage stage)
    {
        m_MapStage = stage;
        SetActiveStates();
    }

    /// <summary>
    /// Passes the current stage again, so the view normally takes the FadeInComplete path and
    /// appears without a fade.
    /// </summary>
    public void UpdateMap() => UpdateMapStage(m_MapStage);

    public void UpdateMapStage(MapStage stage)
    {
        // a location stage asked for before any level was chosen (the raid that named it ended with the game
        // closed) would be an empty panel: the level stage stands instead
        if (stage == MapStage.Location && m_ResourcesPanel.CurrentLocationUIData is null) stage = MapStage.Level;
        // Read after the fallback above but before the field is overwritten. If the field says
        // Location and no level was chosen, stage is Level and old is Location, so the level view
        // fades in as for a real change.
        var old = m_MapStage;
        m_MapStage = stage;
        SetActiveStates();
        MapBaseViewModel? target = stage switch
        {
            MapStage.Campaign => m_CampaignMap,
            MapStage.Zone => m_ZoneMap,
            MapStage.Level => m_LevelMap,
            _ => m_LocationMap,
        };
        // The new stage alone picks the view to fade out, whatever the old stage was: the next one
        // inward, or the level view when the location opens. Going from Level back to Zone, for
        // example, fades the level view.
        switch (stage)
        {
            case MapStage.Campaign: m_ZoneMap.FadeOut(); break;
            case MapStage.Zone: m_LevelMap.FadeOut(); break;
            case MapStage.Level: m_LocationMap.FadeOut(); break;
            default: m_LevelMap.FadeOut(); break;
        }
        if (target is null) return;
        // An unchanged stage has nothing to animate, so the view goes straight to its end state.
        // For the zone and level views this call also starts any pending reveals.
        if (stage == old) target.FadeInComplete();
        else target.FadeIn();
    }

    /// <summary>
    /// Derives the visibility of the views and side panels from m_MapStage, so the field must be
    /// set first. The title, details and resources panels go with the location; the navigation
    /// strip and grind entry go with Zone and Level.
    /// </summary>
    public void SetActiveStates()
    {
        m_CampaignMap?.SceneObject.SetActive(m_MapStage == MapStage.Campaign);
        m_ZoneMap.SceneObject.SetActive(m_MapStage == MapStage.Zone);
        m_LevelMap.SceneObject.SetActive(m_MapStage == MapStage.Level);
        var location = m_MapStage == MapStage.Location;
        m_LocationMap.SceneObject.SetActive(location);
        m_DetailsPanel?.ShowPanel(location);
        m_ResourcesPanel.SceneObject.SetActive(location);
        m_MapTitlePanel?.SceneObject.SetActive(location);
        CheckForShowGrindPanel();
        m_MapNavigationPanel?.ShowPanel(m_MapStage is MapStage.Zone or MapStage.Level);
        SetBackButtonState();
    }

    /// <summary>Back and the global map button: one stage out (nothing on the campaign stage).</summary>
    public void ZoomMapOut()
    {
        // The subtraction relies on MapStage declaring Campaign, Zone, Level and Location in that
        // order with consecutive values: Location minus one gives Level. Campaign is left out
        // because nothing lies before it.
        if (m_MapStage is MapStage.Zone or MapStage.Level or MapStage.Location) UpdateMapStage(m_MapStage - 1);
    }

    public void OnSelectCampaign(CampaignViewModel campaign)
    {
        // Without campaign data the zone view keeps its earlier entries, yet the stage still
        // changes.
        if (campaign.CampaignUIData?.m_CampaignData is { } data) m_ZoneMap.UpdateZones(data.Zones);
        UpdateMapStage(MapStage.Zone);
    }

    public void OnSelectZone(ZoneUIData zone)
    {
        m_LevelMap.UpdateZone(zone.m_ZonesData);
        UpdateMapStage(MapStage.Level);
    }

    public void OnSelectLevel(LevelUIData level)
    {
        // The panels are filled first, because UpdateMapStage would turn Location into Level if
        // the resources panel had no level yet.
        ShowLocation(level);
        UpdateMapStage(MapStage.Location);
    }

    private void ShowLocation(LevelUIData level)
    {
        m_LocationMap.UpdateLocation(level);
        m_DetailsPanel?.UpdateDetails(level);
        m_ResourcesPanel.UpdateDetails(level);
        m_MapTitlePanel?.UpdateDetailsPanel(level);
    }

    public void PlayRaidAnimation()
    {
        // The button stays hidden until SetActiveStates or SetBackButtonState next runs and works
        // out its state again.
        m_BackButton?.SceneObject.SetActive(false);
        m_LocationMap.FadeOut();
    }

    /// <summary>
    /// Without a tutorial cache the state counts as Completed, which is in neither block list, so
    /// nothing is held back.
    /// </summary>
    private TutorialState State => m_TutorialCache?.FTUEState ?? TutorialState.Completed;

    public static bool BlockGrindModeForFTUE(TutorialState state) => state is TutorialState.NewPlayer or TutorialState.MapIntro or TutorialState.FTUELevel2
        or TutorialState.MonsterMerge or TutorialState.MergeMechanics or TutorialState.FTUELevel3 or TutorialState.DoorDiscovered;

    /// <summary>
    /// Covers the states that block grind mode and two more. In GrindMode, for example, the grind
    /// entry is available while the level stage has no back button.
    /// </summary>
    public static bool BlockBackButtonForFTUE(TutorialState state) =>
        BlockGrindModeForFTUE(state) || state is TutorialState.GrindMode or TutorialState.GrindModeLoop;

    public void CheckForShowGrindPanel()
    {
        // Availability follows the tutorial and visibility follows the stage, so on Zone and Level
        // a blocked entry is still seen, with its locked image.
        if (m_MapGrindPanel is null) return;
        m_MapGrindPanel.SetPanelAvailable(!BlockGrindModeForFTUE(State));
        m_MapGrindPanel.SceneObject.SetActive(m_MapStage is MapStage.Zone or MapStage.Level);
    }

    /// <summary>
    /// Location shows the button whatever the tutorial state, Level only when the tutorial allows
    /// it, and Campaign and Zone not at all. The global map button is not touched here.
    /// </summary>
    public void SetBackButtonState() =>
        m_BackButton?.SceneObject.SetActive(m_MapStage == MapStage.Location || (m_MapStage == MapStage.Level && !BlockBackButtonForFTUE(State)));
}

/// <summary>The base of the four stage views: a fade in from a slightly smaller, clear view; a fade out to a larger one.</summary>
public class MapBaseViewModel : Component
{
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Optional] public RectTransform? m_Transform;

    /// <summary>
    /// The fade under way, or null once it has completed. Each new fade kills it first, so that two
    /// sequences do not drive the same scale and alpha.
    /// </summary>
    private Sequence? m_Sequence;

    private RectTransform Rect => m_Transform ?? RectTransform.Of(SceneObject);

    public void SetInteractable(bool interactable)
    {
        m_CanvasGroup.Interactable = interactable;
        m_CanvasGroup.BlocksRaycasts = interactable;
    }

    /// <summary>
    /// Input stays off for the whole fade. The start values of 0.9 scale and zero alpha are set
    /// before the tweens are built, and scale and alpha then run side by side to 1.
    /// </summary>
    public virtual void FadeIn()
    {
        SetInteractable(false);
        SceneObject.SetActive(true);
        m_Sequence?.Kill();
        Transform.LocalScale = new Vector3(0.9f);
        m_CanvasGroup.Alpha = 0f;
        var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, false);
        seq.Append(Rect.TweenScale(1f, CommonUIAnimations.AnimationTime));
        seq.Join(m_CanvasGroup.TweenFade(1f, CommonUIAnimations.AnimationTime));
        // FadeInComplete is virtual, so the zone and level views run their own version here and
        // can put off the return of input.
        seq.OnComplete(FadeInComplete);
        m_Sequence = seq;
    }

    /// <summary>
    /// Sets the end values outright instead of trusting a tween to have reached them, because
    /// UpdateMapStage also calls this with no fade before it.
    /// </summary>
    public virtual void FadeInComplete()
    {
        m_Sequence?.Kill();
        m_Sequence = null;
        Transform.LocalScale = Vector3.One;
        m_CanvasGroup.Alpha = 1f;
        SetInteractable(true);
    }

    public void FadeOut()
    {
        SetInteractable(false);
        m_Sequence?.Kill();
        // Starts from the full view even when a fade in was cut short, for example at half alpha,
        // so the fade out begins at scale 1 and alpha 1.
        Transform.LocalScale = Vector3.One;
        m_CanvasGroup.Alpha = 1f;
        var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, false);
        seq.Append(Rect.TweenScale(1.1f, CommonUIAnimations.AnimationTime));
        seq.Join(m_CanvasGroup.TweenFade(0f, CommonUIAnimations.AnimationTime));
        seq.OnComplete(FadeOutComplete);
        m_Sequence = seq;
    }

    /// <summary>
    /// Leaves the view at its faded scale and alpha; FadeIn sets both again before the view is next
    /// animated.
    /// </summary>
    public void FadeOutComplete()
    {
        m_Sequence = null;
        SceneObject.SetActive(false);
    }
}

/// <summary>The campaign stage: the campaign entries the designer placed on it.</summary>
public class CampaignMapViewModel : MapBaseViewModel
{
    [Required] public CampaignEvent? m_SelectCampaignEvent;
    public List<CampaignViewModel> m_Campaigns = new();

    public void ShowCampaigns(bool show)
    {
        foreach (var campaign in m_Campaigns)
            campaign?.SceneObject.SetActive(show);
    }
}

/// <summary>One campaign on the campaign stage: its picture while open, its lock while locked; a tap on an open one selects it.</summary>
public class CampaignViewModel : Component
{
    [Required] public CampaignUIData? CampaignUIData;
    [Required] public StyleUIData? m_StyleUIData;
    public StyleUIData.Colors m_ActiveColor = StyleUIData.Colors.White;
    public StyleUIData.Colors m_LockedColor = StyleUIData.Colors.BrownLight;
    [Required] public RectTransform? RectTransform;
    [Required] public Button m_Button = null!;
    [Required] public TextBase? m_TitleText;
    [Required] public SceneObject? m_Locked;
    [Required] public Image? m_Image;
    [Required] public Image? m_ButtonImage;
    public Sprite? m_RedButtonSprite;
    public Sprite? m_GreenButtonSprite;
    [Required] public CampaignEvent? m_SelectCampaignEvent;
    public int Index;
    public int Max;

    /// <summary>
    /// An entry with no campaign data counts as locked, so it shows the lock and cannot be
    /// selected.
    /// </summary>
    private bool Locked => CampaignUIData?.m_Locked ?? true;

    /// <summary>
    /// The look is set once, from the lock state at this moment. SelectCampaign reads the state
    /// anew at each tap, so a later unlock permits selection without changing the pictures.
    /// </summary>
    protected override void Start()
    {
        m_Button.OnClick.AddListener(SelectCampaign);
        if (m_ButtonImage is not null) m_ButtonImage.Sprite = Locked ? m_RedButtonSprite : m_GreenButtonSprite;
        if (m_TitleText is not null && m_StyleUIData is not null) m_TitleText.Color = m_StyleUIData.GetColor(Locked ? m_LockedColor : m_ActiveColor);
        // the campaign's title is read in the player's language, as every other title of the map
        UIText.ShowKey(m_TitleText, CampaignUIData?.LocalizationID ?? "");
        m_Locked?.SetActive(Locked);
        if (m_Image is not null)
        {
            m_Image.Sprite = CampaignUIData?.m_MapSprite;
            m_Image.SceneObject.SetActive(!Locked);
        }
    }

    public void SelectCampaign()
    {
        if (!Locked) m_SelectCampaignEvent?.RaiseEvent(this);
    }
}

/// <summary>The zones of a campaign: one entry each; the view stays still until every newly unlocked zone has been revealed.</summary>
public class ZoneMapViewModel : MapBaseViewModel
{
    [Optional] public ScrollRect? m_ScrollRect;
    [Required] public Transform m_ContentRoot = null!;
    [Required] public ZoneViewModel m_ZonePrefab = null!;
    [RunTime] public List<ZoneViewModel> m_Zones = new();
    /// <summary>
    /// Reveals still to finish. UpdateZones counts them, OnRevealed counts them down, and the view
    /// takes input only once none are left.
    /// </summary>
    [RunTime] public int m_UnlockedZonesCount;

    public void UpdateZones(IEnumerable<ZonesData> zones)
    {
        DestroyChildren(m_ContentRoot);
        // The old entries are being destroyed, so the list and the count must start afresh or
        // FadeInComplete would reveal entries that are gone.
        m_Zones.Clear();
        m_UnlockedZonesCount = 0;
        foreach (var zone in zones)
        {
            if (zone is null) continue;
            var entry = Instantiate(m_ZonePrefab, m_ContentRoot);
            m_Zones.Add(entry);
            // The count must match the entries whose UnlockedZone is set, since each of those is
            // expected to report back once. Too high a count would leave the view waiting with
            // input off.
            if (entry.UpdateZone(zone)) m_UnlockedZonesCount++;
        }
    }

    public override void FadeIn()
    {
        if (m_ScrollRect is not null) m_ScrollRect.HorizontalNormalizedPosition = 0f;
        base.FadeIn();
    }

    public override void FadeInComplete()
    {
        if (m_UnlockedZonesCount == 0)
        {
            base.FadeInComplete();
            return;
        }
        // The list is copied before the first reveal starts, so a reveal that changes its own flag
        // or m_Zones cannot disturb the loop.
        foreach (var zone in m_Zones.Where(z => z.UnlockedZone).ToList()) zone.ShowNewUnlocked(OnRevealed);
    }

    private void OnRevealed()
    {
        // With two new zones the first callback leaves 1 and the second reaches 0, which finishes
        // the fade. The count then stays at 0, so later calls skip the reveals until UpdateZones
        // runs again.
        if (--m_UnlockedZonesCount <= 0) base.FadeInComplete();
    }

    /// <summary>
    /// Also clears the level list and the location's resource list. It walks from the last child to
    /// the first, so the remaining indexes hold even if a child leaves its parent at once.
    /// </summary>
    internal static void DestroyChildren(Transform? root)
    {
        if (root is null) return;
        for (var i = root.ChildCount - 1; i >= 0; i--) Destroy(root.GetChild(i).SceneObject);
    }
}

/// <summary>The levels of a zone, with the zone's title and how many of its levels are fully completed.</summary>
public class LevelMapViewModel : MapBaseViewModel
{
    [Required] public ZoneUIDataCollection? m_ZoneUIDataCollection;
    [Required] public TextBase? m_ZoneTitle;
    [Optional] public ScrollRect? m_ScrollRect;
    [Optional] public ProgressBar? m_LevelsProgress;
    [Required] public LevelViewModel m_LevelPrefab = null!;
    [Required] public Transform m_LevelContentRoot = null!;
    [RunTime] public List<LevelViewModel> m_Levels = new();
    [RunTime] public int m_UnlockedLevelCount;
    [RunTime] public int m_LevelCompleteCount;
    [RunTime] public int m_LevelCount;

    /// <summary>
    /// Rebuilds the list and both counts from the zone. With 5 levels, 2 of them fully completed,
    /// the gauge gets a maximum of 5 and a value of 2.
    /// </summary>
    public void UpdateZone(ZonesData zone)
    {
        ZoneMapViewModel.DestroyChildren(m_LevelContentRoot);
        m_Levels.Clear();
        m_UnlockedLevelCount = 0;
        m_LevelCompleteCount = 0;
        m_LevelCount = zone.Levels.Count;
        foreach (var level in zone.Levels)
        {
            if (level is null) continue;
            var entry = Instantiate(m_LevelPrefab, m_LevelContentRoot);
            m_Levels.Add(entry);
            if (entry.UpdateLevel(level)) m_UnlockedLevelCount++;
            if (level.IsFullyCompleted()) m_LevelCompleteCount++;
        }
        if (m_ZoneUIDataCollection is not null && m_ZoneUIDataCollection.TryGetZoneUIData(zone, out var ui)) UIText.ShowKey(m_ZoneTitle, ui!.LocalizationID);
        if (m_LevelsProgress is not null)
        {
            m_LevelsProgress.MaxValue = m_LevelCount;
            m_LevelsProgress.OverrrideValue(m_LevelCompleteCount);
        }
    }

    /// <summary>
    /// Follows the same rule as the zone view: with no new level the fade ends at once, otherwise
    /// the last reveal ends it through OnRevealed.
    /// </summary>
    public override void FadeInComplete()
    {
        if (m_UnlockedLevelCount == 0)
        {
            base.FadeInComplete();
            return;
        }
        foreach (var level in m_Levels.Where(l => l.UnlockedLevel).ToList()) level.ShowNewUnlocked(OnRevealed);
    }

    private void OnRevealed()
    {
        if (--m_UnlockedLevelCount <= 0) base.FadeInComplete();
    }
}

/// <summary>The location stage: the level's rooms laid out on the panel.</summary>
public class LocationMapViewModel : MapBaseViewModel
{
    [Required] public LocationRoomsViewModel? m_Location;
    [RunTime] public bool GrindMode;

    /// <summary>
    /// Only fills the rooms and notes the mode; showing the view is left to UpdateMapStage.
    /// </summary>
    public void UpdateLocation(LevelUIData level)
    {
        GrindMode = level.IsGrindMode;
        m_Location?.UpdateDetails(level);
    }
}
