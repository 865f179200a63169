using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;

namespace Game.Tutorial;

/// <summary>
/// The menu-side tutorial director. At the main menu's tutorial gate it reads the tutorial state and either lets the
/// gate go on (a finished or skipped tutorial, or a state whose menu steps the game does not hold) or sets the main
/// menu up for that state. A new player is sent straight into the first tutorial level.
/// </summary>
public class MainTutorialManager : Component
{
    [Required] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    public MetagameMapRequestor? m_MetagameMapRequestor;
    public Haul? m_Haul;
    public TutorialDialogUIData? m_TutorialDialogUIData;
    public CampaignsData? m_CampaignData;
    public GameScene? m_FTUELevel1Scene;
    public LevelUIData? m_FTUELevel1UIData;
    public bool m_FTUELevel1IsGrindMode;
    [Required] public VoidEvent? m_GateCompletedEvent;
    public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    public LoadEvent? m_LoadLevelEvent;
    public StartRaidSessionTelemetryEvent? m_TriggerRaidStartSessionTelemetry;

    public MetagameTutorialCache? TutorialCache => m_MetagamePlayerRequestor?.TutorialCache;

    /// <summary>The new player's set-up while it runs (tests wait for it).</summary>
    public Task InitialLevels { get; private set; } = Task.CompletedTask;

    public void CheckFTUEStatus()
    {
        Log.Info("MAIN FTUE STATE IS " + (TutorialCache?.FTUEState ?? TutorialState.Completed));
        CheckFTUEState();
    }

    public void CheckFTUEState()
    {
        switch (TutorialCache?.FTUEState ?? TutorialState.Completed)
        {
            case TutorialState.NewPlayer:
                InitialLevels = UnlockInitialLevelsAsync();
                break;
            default:
                // finished, skipped, unknown, and the states whose menu steps wait for their menus
                m_GateCompletedEvent?.RaiseEvent();
                break;
        }
    }

    /// <summary>Opens the zone and level the tutorial starts in, one request after the other, then loads the first tutorial level.</summary>
    public async Task UnlockInitialLevelsAsync()
    {
        try
        {
            var level = m_FTUELevel1UIData?.m_LevelData;
            if (m_Haul is not null)
            {
                m_Haul.CurrentZonesData = null;
                m_Haul.GrindMode = m_FTUELevel1IsGrindMode;
                m_Haul.CurrentLevelsData = level;
            }
            // the campaign is checked when it loads: it has a first zone, and that zone a first level
            var zone = m_CampaignData!.Zones[0];
            var first = zone.Levels[0];
            if (m_MetagameMapRequestor is not null)
            {
                await m_MetagameMapRequestor.UnlockZoneAsync(zone.Name);
                await m_MetagameMapRequestor.RevealZoneAsync(zone.Name);
                await m_MetagameMapRequestor.UnlockLevelAsync(first.Name);
                await m_MetagameMapRequestor.RevealLevelAsync(first.Name);
            }
            if (m_FTUELevel1Scene is null) return;
            m_TriggerRaidStartSessionTelemetry?.RaiseEvent(m_FTUELevel1Scene.Name);
            m_LoadLevelEvent?.RaiseEvent(m_FTUELevel1Scene, true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "the new player's tutorial set-up");
        }
    }

    /// <summary>Opens a tutorial dialog; menu-side dialogs never hold the game's time.</summary>
    public void CreateTutorialDialog(TutorialState state, TutorialStepDialogs step)
    {
        var dialog = m_TutorialDialogUIData?.GetDialog(state, step);
        m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.TutorialCommon, new CommonUI.TutorialCommonData { DialogUIData = dialog, StopTime = false });
    }
}
