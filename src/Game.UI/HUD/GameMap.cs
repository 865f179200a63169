using System.Collections;
using Engine;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Metagame.Map;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.HUD;

/// <summary>
/// The raid map: a panel that the HUD's map button toggles. Each showing draws the current level's rooms with their
/// moss and teleporters, the connections between them and a marker on the room the player is in, and the panel
/// hides itself after a set time.
/// </summary>
public class GameMapViewModel : AutoHidePanel
{
    [Required] public Haul? m_Haul;
    [Required] public GameMapRoomsViewModel m_GameMapsRooms = null!;
    [Required] public LevelsUIDataCollection m_LevelsUIDataCollection = null!;

    private GameStateManager? m_GameStateManager;

    /// <summary>Draws the current level's rooms; without display data for it the panel keeps what it showed.</summary>
    public override void Create()
    {
        if (!m_GameStateManager.IsAlive()) m_GameStateManager = FindFirstOfType<GameStateManager>();
        if (!m_LevelsUIDataCollection.TryGetLevelUIData(m_Haul?.CurrentLevelsData, out var level)) return;
        m_GameMapsRooms.UpdateDetails(level!, m_GameStateManager?.CurrentSceneName ?? "");
    }
}

/// <summary>
/// A HUD panel shown on demand: the panel object is active exactly while <see cref="Hidden"/> is true (the name is
/// the game's own); each showing rebuilds it and lasts the auto-hide time unless it is toggled off earlier.
/// </summary>
public abstract class AutoHidePanel : Component
{
    public int m_AutoHideTime = 5;

    private bool m_Hidden;
    private Routine? m_HideLoop;

    /// <summary>True while the panel is shown.</summary>
    public bool Hidden
    {
        get => m_Hidden;
        set
        {
            if (m_HideLoop is not null) StopRoutine(m_HideLoop);
            m_HideLoop = null;
            m_Hidden = value;
            SceneObject.SetActive(value);
            if (!value) return;
            Create();
            m_HideLoop = StartRoutine(HidePanel(m_AutoHideTime));
        }
    }

    protected override void Awake() => Hidden = false;

    public void Toggle() => Hidden = !Hidden;

    /// <summary>Rebuilds what the panel shows.</summary>
    public abstract void Create();

    public IEnumerator HidePanel(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_HideLoop = null;
        Hidden = false;
    }
}

/// <summary>The rooms of the raid map and the connections between them (drawn over the rooms).</summary>
public class GameMapRoomsViewModel : Component
{
    [Required] public GameMapRoomViewModel m_RoomPrefab = null!;
    [Required] public LocationRoomConnectorViewModel m_RoomConnectorPrefab = null!;

    private readonly List<GameMapRoomViewModel> m_Rooms = new();

    public IReadOnlyList<GameMapRoomViewModel> Rooms => m_Rooms;

    public void UpdateDetails(LevelUIData level, string sceneName)
    {
        foreach (var child in Transform.Children.ToArray()) Destroy(child.SceneObject);
        m_Rooms.Clear();
        var rooms = level.m_LevelData?.m_LevelRooms ?? Array.Empty<LevelRoomDefinition>();
        foreach (var room in rooms)
        {
            if (room is null) continue;
            var view = Instantiate(m_RoomPrefab, Transform);
            view.SceneObject.SetActive(true);
            view.SetUp(room, sceneName);
            m_Rooms.Add(view);
        }
        foreach (var room in rooms)
            foreach (var connection in room?.m_RoomConnections ?? new List<RoomConnectionDefinition>())
            {
                if (connection is null) continue;
                var connector = Instantiate(m_RoomConnectorPrefab, Transform);
                connector.SceneObject.SetActive(true);
                connector.SetUp(connection);
            }
    }
}

/// <summary>One room of the raid map: its rectangle, its title, its moss and teleporter markers and the you-are-here marker.</summary>
public class GameMapRoomViewModel : Component
{
    [Required] public SceneObject? m_Current;
    [Required] public LocationTeleporterViewModel? m_TeleporterPrefab;
    [Required] public LocationMossViewModel? m_MossPrefab;
    [Required] public TextBase? m_RoomName;
    [Required] public Transform? m_RoomItemsContainer;

    public bool IsCurrent => m_Current is not null && m_Current.ActiveSelf;

    public void SetUp(LevelRoomDefinition room, string sceneName)
    {
        var rt = RectTransform.Of(SceneObject);
        rt.AnchorMin = room.m_Position;
        rt.AnchorMax = room.m_Position + room.m_Size;
        rt.OffsetMin = System.Numerics.Vector2.Zero;
        rt.OffsetMax = System.Numerics.Vector2.Zero;
        UIText.ShowKey(m_RoomName, room.m_LocalizationID);
        SetAsCurrentRoom(room.m_GameScene is not null && string.Equals(room.m_GameScene.Name, sceneName, StringComparison.Ordinal));
        if (m_RoomItemsContainer is not null)
            foreach (var child in m_RoomItemsContainer.Children.ToArray()) Destroy(child.SceneObject);
        if (m_RoomItemsContainer is null) return;
        foreach (var moss in room.m_RoomFeatures.m_RoomMosses)
        {
            if (m_MossPrefab is null || moss is null) break;
            var item = Instantiate(m_MossPrefab, m_RoomItemsContainer);
            item.SceneObject.SetActive(true);
            item.SetCompleted(moss.IsCompleted());
        }
        for (var i = 0; i < room.m_RoomFeatures.m_TeleporterCount && m_TeleporterPrefab is not null; i++)
            Instantiate(m_TeleporterPrefab, m_RoomItemsContainer).SceneObject.SetActive(true);
    }

    public void SetAsCurrentRoom(bool active) => m_Current?.SetActive(active);
}
