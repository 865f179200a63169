using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame.Map;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UIFramework;

namespace Game.UI.Data.Map;

/// <summary>
/// The campaign map: shows one of four map stages (campaigns, zones, levels, a level's location view) and starts a
/// raid from the location view. The raid button records the level in the haul, checks a grind ticket for a grind level,
/// and closes the menu with the start-raid card; once the menu has hidden, the level's first entry room is loaded
/// behind the loading screen.
/// </summary>
public class MapMenuViewModel : BaseMenuViewModel
{
    public const string FallbackWarning = "Falling back to ui scene for testing";
    public const string EntryRoomFallbackWarning = "Falling back to ui scene for testing not set in level data";

    [Required] public LocationDetailsPanelViewModel? m_DetailsPanel;
    [Required] public LocationResourcesPanelViewModel m_ResourcesPanel = null!;
    [Required] public MapTitlePanel? m_TitlePanel;
    [Required] public MapStartRaidViewModel m_StartRaid = null!;
    [Required] public MapViewModel m_MapViewModel = null!;
    [Required] public SceneObject? m_FadePanel;
    [Required] public LoadEvent m_LoadLevelEvent = null!;
    [Required] public MenuTypeEvent? m_MenuActiveEvent;
    [Required] public StartRaidSessionTelemetryEvent? m_TriggerRaidStartSessionTelemetry;
    [Optional] public VoidEvent? m_StartRaidEvent;
    [Required] public CampaignsData? m_StartingCampaign;
    [RunTime] public bool m_StartingRaid;

    private bool m_Initialised;

    protected override void Start() => EnsureInitialMap();

    /// <summary>The start-up of the map (once): the raid button, and the stages filled from the campaign and the haul.</summary>
    public void EnsureInitialMap()
    {
        if (m_Initialised) return;
        m_Initialised = true;
        m_ResourcesPanel.ClickFunctionDelegate = StartRaid;
        UpdateInitialMap();
    }

    public void UpdateInitialMap() => m_MapViewModel.SetCampaign(m_StartingCampaign);

    public override void Init(object? data)
    {
        if (data is MapStage stage) m_MapViewModel.SetStartMapStage(stage);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        EnsureInitialMap();
        m_MapViewModel.UpdateMap();
        m_StartingRaid = false;
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimationOpenComplete();
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_MenuActiveEvent?.RaiseEvent(Menus.Map);
    }

    /// <summary>Back and Escape ask whether to quit; the map never closes itself this way.</summary>
    public override void CloseMenu() => ShowMenuTypeEvent?.RaiseEvent(Menus.Quit);

    public override void SetInteration(bool allowed)
    {
        base.SetInteration(allowed);
        if (!allowed || m_DetailsPanel is null) return;
        m_DetailsPanel.LoadSelectedGadgets();
        // the loadout popup may have changed the character too: its name and model follow (only where the panel shows)
        if (m_DetailsPanel.SceneObject.ActiveInHierarchy) m_DetailsPanel.LoadSelectedCharacter();
    }

    public override void PlayCloseAnimation()
    {
        if (m_StartingRaid) StartRaidAnimation();
        else AnimationClosedComplete();
    }

    /// <summary>The raid button's call: the menu closes (the close plays the start-raid card).</summary>
    public void StartRaid(LevelUIData level)
    {
        m_StartingRaid = true;
        CloseMenuEvent.RaiseEvent();
    }

    public void StartRaidAnimation()
    {
        m_FadePanel?.SetActive(false);
        m_StartRaidEvent?.RaiseEvent();
        m_DetailsPanel?.PlayRaidAnimation();
        m_ResourcesPanel.PlayRaidAnimation();
        m_MapViewModel.PlayRaidAnimation();
        m_TitlePanel?.PlayRaidAnimation();
        var level = m_ResourcesPanel.CurrentLocationUIData;
        if (level is null) AnimationClosedComplete();
        else m_StartRaid.PlayRaidAnimation(level, AnimationClosedComplete);
    }

    public override void HideEnd()
    {
        base.HideEnd();
        if (!m_StartingRaid) return;
        var level = m_ResourcesPanel.CurrentLocationUIData;
        if (level is null) return;
        if (ChooseScene(level) is { } scene) m_LoadLevelEvent.RaiseEvent(scene, true);
    }

    /// <summary>The scene a raid of the level loads: its first entry room, else the level's own fallback scene.</summary>
    public GameScene? ChooseScene(LevelUIData level)
    {
        if (level.LevelData is null)
        {
            Log.Warning(FallbackWarning);
            return level.Scene;
        }
        var entry = level.LevelData.EntryRooms.Length > 0 ? level.LevelData.EntryRooms[0]?.Scene : null;
        if (entry is not null)
        {
            m_TriggerRaidStartSessionTelemetry?.RaiseEvent(entry.Name);
            return entry;
        }
        Log.Warning(EntryRoomFallbackWarning);
        return level.Scene;
    }
}

/// <summary>The full-screen card of the raid start: the level's picture and titles fade in, hold and fade out while the card grows.</summary>
public class MapStartRaidViewModel : Component
{
    public const float CardTime = 6 * CommonUIAnimations.AnimationTime;

    [Required] public ZoneUIDataCollection? m_ZoneUIDataCollection;
    [Optional] public RectTransform? m_RectTransform;
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Required] public TextBase? m_ZoneTitle;
    [Required] public TextBase? m_LocationTitle;
    [Required] public Image? m_LocationImage;

    public void PlayRaidAnimation(LevelUIData level, Action onComplete)
    {
        SceneObject.SetActive(true);
        if (m_LocationImage is not null && level.Sprite is not null) m_LocationImage.Sprite = level.Sprite;
        SetCampaignAndZoneTexts(level);
        var rect = m_RectTransform ?? RectTransform.Of(SceneObject);
        rect.TweenScale(new Vector3(1.05f, 1.05f, 1f), CardTime).SetEase(Ease.Linear).BindTo(DestroyCancellationToken);
        m_CanvasGroup.Alpha = 0f;
        var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, true);
        seq.Append(m_CanvasGroup.TweenFade(1f, CommonUIAnimations.AnimationTime).SetUpdate(true));
        seq.AppendInterval(4 * CommonUIAnimations.AnimationTime);
        seq.Append(m_CanvasGroup.TweenFade(0f, CommonUIAnimations.AnimationTime).SetUpdate(true));
        seq.OnComplete(onComplete);
    }

    public void SetCampaignAndZoneTexts(LevelUIData level)
    {
        UIText.ShowKey(m_LocationTitle, level.LocalizationID);
        if (m_ZoneUIDataCollection is not null && m_ZoneUIDataCollection.TryGetZoneUIData(level.ParentZone, out var zone)) UIText.ShowKey(m_ZoneTitle, zone!.LocalizationID);
    }
}
