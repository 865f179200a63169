/*
 * Turns match events and the phase 1 clock into posted audio events. Handlers are attached in
 * OnEnable and detached in OnDisable. Loot events lead to TriggerLootSfx, which posts one sound at
 * once and a second from a routine after a delay. A status change to phase 1 stores the state
 * object, and Update then compares its remaining time with two thresholds from the settings.
 */
using Engine;
using Game.Foundation.Match;
using Game.Metagame.Cache.Data;
using Game.World.Loot;

namespace Game.Audio.Gameplay;

/// <summary>The raid's own sounds: loot collected, the countdown's start and the clock running low.</summary>
public class GameplaySfx : Component
{
    [Required] public LootMaterialEvent? m_LootMaterialEvent;
    [Required] public HaulEvent? m_AddLootEvent;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Required] public GameSettings m_GameSettings = null!;
    public float m_ListUpdateInterval = 1.5f;

    /// <summary>
    /// True once the low-clock sound has been posted, the reverse of what the name suggests; it
    /// keeps Update from posting the sound again on each frame.
    /// </summary>
    [RunTime] public bool m_CanTriggerThirtySecondsTimer;
    [RunTime] public bool m_CanTriggerOneMinuteTimer;
    [RunTime] public bool m_IsInGameStatePhase1;
    private MatchStatusGameStatePhase1? m_GameStatePhase1;

    protected override void OnEnable()
    {
        if (m_LootMaterialEvent is not null) m_LootMaterialEvent.OnEventRaised += OnLootMaterial;
        if (m_AddLootEvent is not null) m_AddLootEvent.OnEventRaised += OnAddLoot;
        m_MatchStatusChangedEvent.OnEventRaised += OnMatchStatusChanged;
    }

    protected override void OnDisable()
    {
        if (m_LootMaterialEvent is not null) m_LootMaterialEvent.OnEventRaised -= OnLootMaterial;
        if (m_AddLootEvent is not null) m_AddLootEvent.OnEventRaised -= OnAddLoot;
        m_MatchStatusChangedEvent.OnEventRaised -= OnMatchStatusChanged;
    }

    private void OnLootMaterial(MaterialData material) => TriggerLootSfx(m_ListUpdateInterval);

    private void OnAddLoot(LootContainer container, List<DeckLoot> loot)
    {
        // Each entry starts its own pair of sounds, so three entries start three pairs; a null
        // list counts as empty.
        foreach (var _ in loot ?? []) TriggerLootSfx(m_ListUpdateInterval);
    }

    public void TriggerLootSfx(float interval)
    {
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_COLLECT_ITEMS);
        // This method is public and may be called while the component is disabled; then the first
        // sound still plays but no delayed one is started.
        if (IsActiveAndEnabled) StartRoutine(CollectLater(interval));
    }

    private static System.Collections.IEnumerator CollectLater(float interval)
    {
        yield return new WaitForSeconds(interval);
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        // A repeated raise with the same state object is ignored, so the countdown sound does not
        // start over.
        if (current is null || ReferenceEquals(current, previous)) return;
        if (current is MatchStatusCountdownState) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_TIMER_START);
        else if (current is MatchStatusGameStatePhase1 phase1) OnEnterGameState(phase1);
    }

    public void OnEnterGameState(MatchStatusGameStatePhase1 phase1)
    {
        m_GameStatePhase1 = phase1;
        m_IsInGameStatePhase1 = true;
    }

    protected override void Update()
    {
        if (!m_IsInGameStatePhase1 || m_GameStatePhase1 is null) return;
        var left = m_GameStatePhase1.TimeRemaining;
        // With a LowClockTime of 30, 30.2 left does nothing and 29.9 posts once. The two checks
        // are independent: a clock already under both limits posts both sounds in the same frame.
        if (!m_CanTriggerThirtySecondsTimer && left <= m_GameSettings.LowClockTime)
        {
            m_CanTriggerThirtySecondsTimer = true;
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_TIMER_30S);
        }
        if (!m_CanTriggerOneMinuteTimer && left <= m_GameSettings.TimeReminderTime)
        {
            m_CanTriggerOneMinuteTimer = true;
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_TIMER_ENDING);
        }
    }
}
