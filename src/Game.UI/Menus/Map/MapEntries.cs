/*
 * Draws zones and levels as map entries and lays out the rooms of a level. UpdateZone and
 * UpdateLevel load an entry's data, set m_IsLocked and end in CheckForNew, which picks the look
 * and returns true when a reveal is waiting. ShowNewUnlocked then plays that reveal, calling the
 * subclass through SendReveal at the start and RaiseUnlocked at the end. LocationRoomsViewModel
 * rebuilds its children from the level's room definitions, with each LocationRoomViewModel placing
 * itself and its markers.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Map;

/// <summary>The look both map entries share: locked or open, and the reveal of an entry the server has just unlocked.</summary>
public abstract class MapEntryViewModel : Component
{
    public static readonly Vector3 s_Scale = new(1.2f, 1.2f, 1f);
    /// <summary>
    /// Length in seconds of one scaling step, either growing or shrinking.
    /// </summary>
    public const float s_AnimTime = 0.33f;

    [Required] public MetagameMapRequestor? m_MetagameMapRequestor;
    [Required] public StyleUIData? m_StyleUIData;
    public StyleUIData.Colors m_ActiveColor = StyleUIData.Colors.White;
    public StyleUIData.Colors m_LockedColor = StyleUIData.Colors.BrownLight;
    [Required] public Button m_Button = null!;
    [Required] public TextBase? m_TitleText;
    [Required] public SceneObject? m_Locked;
    [Required] public SceneObject? m_Unlocked;
    [Required] public Image? m_ButtonImage;
    public Sprite? m_RedButtonSprite;
    public Sprite? m_GreenButtonSprite;
    [Optional] public ProgressBar? m_FullProgressBar;
    [Required] public SceneObject? m_LockedText;
    [Required] public SceneObject? m_CompletedImage;
    [RunTime] public bool m_CollectedAllMoss;
    /// <summary>
    /// Taken from the map data on each update; Select ignores clicks while it is true.
    /// </summary>
    [RunTime] public bool m_IsLocked;
    /// <summary>
    /// True from the moment CheckForNew finds an unseen unlock until the reveal animation
    /// completes.
    /// </summary>
    [RunTime] public bool m_UnlockedLevel;

    private Action? m_OnRevealed;

    protected override void Awake() => m_Button.OnClick.AddListener(Select);

    protected abstract void Select();

    /// <summary>
    /// Runs before the reveal animation starts, to report the entry as seen.
    /// </summary>
    protected abstract void SendReveal();

    /// <summary>
    /// Runs after the reveal, when the entry is already drawn open.
    /// </summary>
    protected abstract void RaiseUnlocked();

    /// <summary>
    /// Changes the look only and leaves m_IsLocked alone, so CheckForNew can draw an unlocked entry
    /// as locked. Subclasses extend it to hide their pictures too.
    /// </summary>
    public virtual void SetDetails(bool locked)
    {
        if (m_TitleText is not null && m_StyleUIData is not null) m_TitleText.Color = m_StyleUIData.GetColor(locked ? m_LockedColor : m_ActiveColor);
        if (m_ButtonImage is not null) m_ButtonImage.Sprite = locked ? m_RedButtonSprite : m_GreenButtonSprite;
        m_Locked?.SetActive(locked);
        m_Unlocked?.SetActive(!locked);
        m_LockedText?.SetActive(locked);
    }

    protected void SetMoss(int destroyed, int total)
    {
        if (m_FullProgressBar is not null)
        {
            m_FullProgressBar.MaxValue = total;
            m_FullProgressBar.OverrrideValue(destroyed);
        }
        // The total > 0 test keeps an entry without moss from counting as collected: 0 of 0 gives
        // false, 11 of 12 false, 12 of 12 true.
        m_CollectedAllMoss = total > 0 && destroyed == total;
        m_CompletedImage?.SetActive(m_CollectedAllMoss);
    }

    /// <summary>Newly unlocked on the server and not yet seen: the locked look until the reveal plays.</summary>
    protected bool CheckForNew(bool unlocked, bool revealed)
    {
        if (unlocked && !revealed)
        {
            m_UnlockedLevel = true;
            SetDetails(true);
            return true;
        }
        m_UnlockedLevel = false;
        // With nothing to reveal, the look follows m_IsLocked, so callers must set that field
        // first.
        SetDetails(m_IsLocked);
        return false;
    }

    /// <summary>The reveal: tells the server, pulses the lock four times, then shows the entry open.</summary>
    public void ShowNewUnlocked(Action onComplete)
    {
        m_OnRevealed = onComplete;
        SendReveal();
        var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, true);
        // Without a lock object the whole entry pulses instead.
        var target = m_Locked is not null ? RectTransform.Of(m_Locked) : RectTransform.Of(SceneObject);
        // Yoyo loops alternate direction: up to 1.2, back, up, back. An even count ends at the
        // starting scale, here after 4 × 0.33 = 1.32 seconds.
        seq.Append(target.TweenScale(s_Scale, s_AnimTime).SetLoops(4, LoopType.Yoyo).SetUpdate(true));
        seq.OnComplete(() =>
        {
            // The flags and the look change before the event and the callback, so listeners find
            // the entry already open.
            m_UnlockedLevel = false;
            m_IsLocked = false;
            SetDetails(false);
            RaiseUnlocked();
            m_OnRevealed?.Invoke();
        });
    }
}

/// <summary>A zone of the zone stage: its name, lock, moss progress and the pictures of its levels.</summary>
public class ZoneViewModel : MapEntryViewModel
{
    [Required] public ZoneUIDataCollection m_ZonesUIDataCollection = null!;
    [Required] public LevelsUIDataCollection? m_LevelsUIDataCollection;
    [Required] public Transform? m_ZoneImageHolder;
    [Required] public Image? m_ZoneImagePrefab;
    [Required] public ZoneEvent m_SelectZoneEvent = null!;
    [Required] public ZoneEvent? m_ZoneUnlockedEvent;
    [RunTime] public ZoneUIData? m_ZoneUIData;
    [RunTime] public ZonesData? m_ZonesData;

    public bool UnlockedZone => m_UnlockedLevel;

    /// <summary>
    /// Returns true only when the zone has a reveal waiting; false also covers a zone without UI
    /// data.
    /// </summary>
    public bool UpdateZone(ZonesData zone)
    {
        m_ZonesData = zone;
        if (!m_ZonesUIDataCollection.TryGetZoneUIData(zone, out m_ZoneUIData)) return false;
        UIText.ShowKey(m_TitleText, m_ZoneUIData!.LocalizationID);
        // Has to come before CheckForNew, which draws from this field.
        m_IsLocked = !zone.IsUnlocked();
        // Pictures from the previous update are removed first, otherwise repeated updates would
        // pile them up.
        ZoneMapViewModel.DestroyChildren(m_ZoneImageHolder);
        if (m_ZoneImagePrefab is not null && m_LevelsUIDataCollection is not null)
            foreach (var level in zone.Levels)
                if (m_LevelsUIDataCollection.TryGetLevelUIData(level, out var ui) && ui!.Sprite is { } sprite)
                {
                    var image = Instantiate(m_ZoneImagePrefab, m_ZoneImageHolder);
                    image.SceneObject.SetActive(true);
                    image.Sprite = sprite;
                }
        SetMoss(zone.CountMoss(), zone.ReturnTotalMoss());
        var cache = m_MetagameMapRequestor?.MapCache;
        // A missing cache reads as not unlocked, so no reveal is announced and the look comes from
        // m_IsLocked.
        return CheckForNew(cache?.IsZoneUnlocked(zone.Name) ?? false, cache?.IsZoneRevealed(zone.Name) ?? false);
    }

    public override void SetDetails(bool locked)
    {
        base.SetDetails(locked);
        m_ZoneImageHolder?.SceneObject.SetActive(!locked);
    }

    public bool IsZoneCompleted() => m_ZonesData?.IsComplete() ?? false;

    public void SelectZone() => Select();

    protected override void Select()
    {
        // A zone that is left out of the build ignores clicks even when it is unlocked.
        if (m_IsLocked || m_ZoneUIData is null || m_ZonesData is { IsIncludedInBuild: false }) return;
        m_SelectZoneEvent.RaiseEvent(m_ZoneUIData);
    }

    protected override void SendReveal()
    {
        if (m_ZonesData is null || m_MetagameMapRequestor is null) return;
        _ = m_MetagameMapRequestor.RevealZoneAsync(m_ZonesData.Name);
    }

    protected override void RaiseUnlocked()
    {
        if (m_ZoneUIData is not null) m_ZoneUnlockedEvent?.RaiseEvent(m_ZoneUIData);
    }
}

/// <summary>A level of the level stage: its name, picture, lock and moss progress.</summary>
public class LevelViewModel : MapEntryViewModel
{
    [Required] public LevelsUIDataCollection m_LevelsUIDataCollection = null!;
    [Required] public Image? m_Image;
    [Required] public LevelEvent m_SelectLevelEvent = null!;
    [Required] public LevelEvent? m_LevelUnlockedEvent;
    [RunTime] public LevelUIData? m_LevelUIData;
    [RunTime] public LevelsData? m_LevelsData;

    public bool UnlockedLevel => m_UnlockedLevel;

    /// <summary>
    /// Follows the same steps as UpdateZone, and likewise returns true only when a reveal is
    /// waiting.
    /// </summary>
    public bool UpdateLevel(LevelsData level)
    {
        m_LevelsData = level;
        if (!m_LevelsUIDataCollection.TryGetLevelUIData(level, out m_LevelUIData)) return false;
        UIText.ShowKey(m_TitleText, m_LevelUIData!.LocalizationID);
        m_IsLocked = !level.IsUnlocked();
        // A level without a sprite leaves the image's current picture in place.
        if (m_Image is not null && m_LevelUIData.Sprite is not null) m_Image.Sprite = m_LevelUIData.Sprite;
        SetMoss(level.CountMoss(), level.ReturnTotalMoss());
        var cache = m_MetagameMapRequestor?.MapCache;
        return CheckForNew(cache?.IsLevelUnlocked(level.Name) ?? false, cache?.IsLevelRevealed(level.Name) ?? false);
    }

    public override void SetDetails(bool locked)
    {
        base.SetDetails(locked);
        m_Image?.SceneObject.SetActive(!locked);
    }

    /// <summary>
    /// Asks the level data for full completion rather than using m_CollectedAllMoss, which covers
    /// moss alone.
    /// </summary>
    public bool IsLevelCompleted() => m_LevelsData?.IsFullyCompleted() ?? false;

    public void SelectLevel() => Select();

    protected override void Select()
    {
        if (m_IsLocked || m_LevelUIData is null) return;
        m_SelectLevelEvent.RaiseEvent(m_LevelUIData);
    }

    protected override void SendReveal()
    {
        if (m_LevelsData is null || m_MetagameMapRequestor is null) return;
        _ = m_MetagameMapRequestor.RevealLevelAsync(m_LevelsData.Name);
    }

    protected override void RaiseUnlocked()
    {
        if (m_LevelUIData is not null) m_LevelUnlockedEvent?.RaiseEvent(m_LevelUIData);
    }
}

/// <summary>The location stage's room layout: a room per room definition, then the connections between them.</summary>
public class LocationRoomsViewModel : Component
{
    [Required] public LocationRoomViewModel m_RoomPrefab = null!;
    [Required] public LocationRoomConnectorViewModel? m_RoomConnectorPrefab;

    public void UpdateDetails(LevelUIData level)
    {
        ZoneMapViewModel.DestroyChildren(Transform);
        // A level without data gives an empty list, so the panel is simply left cleared.
        var rooms = level.LevelData?.LevelRooms ?? Array.Empty<LevelRoomDefinition>();
        foreach (var room in rooms)
        {
            if (room is null) continue;
            var view = Instantiate(m_RoomPrefab, Transform);
            view.SceneObject.SetActive(true);
            view.SetUp(room);
        }
        if (m_RoomConnectorPrefab is null) return;
        // Connectors get their own pass so that they follow all the rooms in child order. A null
        // room or a null connection list counts as having no connections.
        foreach (var room in rooms)
            foreach (var connection in room?.RoomConnections ?? new List<RoomConnectionDefinition>())
            {
                if (connection is null) continue;
                var connector = Instantiate(m_RoomConnectorPrefab, Transform);
                connector.SceneObject.SetActive(true);
                connector.SetUp(connection);
            }
    }
}

/// <summary>One room of the location view: its rectangle on the panel, its name, its moss and teleporter markers.</summary>
public class LocationRoomViewModel : Component
{
    [Optional] public LocationTeleporterViewModel? m_TeleporterPrefab;
    [Required] public LocationMossViewModel? m_MossPrefab;
    [Required] public TextBase? m_RoomName;
    [Required] public Transform? m_RoomItemsContainer;

    public void SetUp(LevelRoomDefinition room)
    {
        var rt = RectTransform.Of(SceneObject);
        // Position and size are used as anchors, that is, fractions of the parent: position (0.2,
        // 0.1) with size (0.3, 0.4) spans (0.2, 0.1) to (0.5, 0.5). The zero offsets below put the
        // edges exactly on those anchors, so the room scales with the panel.
        rt.AnchorMin = room.Position;
        rt.AnchorMax = room.Position + room.Size;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        UIText.ShowKey(m_RoomName, room.LocalizationID);
        ZoneMapViewModel.DestroyChildren(m_RoomItemsContainer);
        if (m_RoomItemsContainer is null) return;
        foreach (var moss in room.RoomFeatures.RoomMosses)
        {
            if (m_MossPrefab is null || moss is null) break;
            var marker = Instantiate(m_MossPrefab, m_RoomItemsContainer);
            marker.SceneObject.SetActive(true);
            marker.SetCompleted(moss.IsCompleted());
        }
        // Teleporters carry no state of their own, so only their number matters; without a prefab
        // the loop never starts.
        for (var i = 0; i < room.RoomFeatures.TeleporterCount && m_TeleporterPrefab is not null; i++)
            Instantiate(m_TeleporterPrefab, m_RoomItemsContainer).SceneObject.SetActive(true);
    }
}
