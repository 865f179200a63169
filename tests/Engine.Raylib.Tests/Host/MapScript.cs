using Game.Foundation.Match;
using Game.Metagame;
using Game.UI.Data;
using Game.UI.Data.Application;
using Game.UI.Data.Map;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// Plays the shipped game's campaign map in the window as a player does: once logged in, the level's zone (when the
/// zones show), the level, and then either the raid button or nothing more; quits a while after the goal is reached.
/// </summary>
internal sealed class MapScript
{
    private readonly string m_Level;
    private readonly bool m_StartRaid;
    private readonly float m_HoldSeconds;
    private int m_Step;
    private float m_QuitAt = float.MaxValue;
    private float m_Wait;

    /// <summary>Instead of the raid, the workshop is opened.</summary>
    public bool OpenWorkshop { get; init; }

    /// <summary>Instead of the raid, this runs once the level's location view stands.</summary>
    public Action? AtLocation { get; init; }

    public MapScript(string level, bool startRaid, float holdSeconds)
    {
        m_Level = level;
        m_StartRaid = startRaid;
        m_HoldSeconds = holdSeconds;
    }

    public bool ReachedGoal { get; private set; }

    private static MapMenuViewModel? Map => EngineObject.FindFirstOfType<MapMenuViewModel>();

    private static bool Ready => Map is { } m && m.SceneObject.ActiveInHierarchy && m.CanvasGroup!.Interactable;

    private LevelViewModel? LevelEntry => EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.SceneObject.ActiveInHierarchy && l.m_LevelsData?.Name == m_Level);

    private ZoneViewModel? ZoneEntry => EngineObject.FindAllOfType<ZoneViewModel>().FirstOrDefault(z => z.SceneObject.ActiveInHierarchy && z.m_ZonesData!.Levels.Any(l => l.Name == m_Level));

    public void Frame()
    {
        if (Time.TimeSinceStart >= m_QuitAt)
        {
            EngineRuntime.RequestQuit();
            return;
        }
        if (Time.TimeSinceStart < m_Wait) return;
        switch (m_Step)
        {
            case 0:
                if (AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status != ConnectionStatus.Completed || !Ready) return;
                if (LevelEntry is { } level)
                {
                    if (!Map!.m_MapViewModel!.m_LevelMap!.m_CanvasGroup!.Interactable) return;
                    level.m_Button!.Press();
                }
                else
                {
                    ZoneEntry?.m_Button!.Press();
                    m_Wait = Time.TimeSinceStart + 0.6f;
                    return;
                }
                m_Wait = Time.TimeSinceStart + 0.6f;
                m_Step = 1;
                break;
            case 1:
                if (!Ready || Map!.m_ResourcesPanel!.CurrentLocationUIData?.LevelData?.Name != m_Level) return;
                if (m_StartRaid) Map.m_ResourcesPanel.m_RaidButton!.Press();
                else if (OpenWorkshop)
                {
                    // the map has no workshop button: the workshop is asked for by id
                    AssetDatabase.Load<Game.UIFramework.MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").RaiseEvent(Game.UIFramework.Menus.Workshop, null);
                    Goal();
                }
                else
                {
                    AtLocation?.Invoke();
                    Goal();
                }
                m_Step = 2;
                break;
            case 2:
                if (m_StartRaid && EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1) Goal();
                break;
        }
    }

    private void Goal()
    {
        ReachedGoal = true;
        m_Step = 3;
        m_QuitAt = Time.TimeSinceStart + m_HoldSeconds;
    }

    /// <summary>Boots the shipped game in an opened window with this script, runs it, and returns the last frame's picture.</summary>
    public Png Run(string name, int frames, (int Width, int Height)? size = null) => ShippedGameWindow.Play(Frame, name, frames, size: size);
}
