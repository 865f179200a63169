/*
 * Turns what happens in the level, the menus and videos into sound. Most classes are components
 * that take a sibling component or assigned event channels, subscribe to them and answer with
 * AudioManager.PostEvent; sounds of things in the level pass their SceneObject along. Some
 * subscribe in OnEnable and leave in OnDisable, so they are silent while disabled, while others
 * run from Awake to OnDestroy and are heard regardless. DelayedLoopSfx instead starts and stops a
 * sound with its own enabling, and PlaySound bypasses the event system by playing an engine clip
 * directly.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Metagame.Cache.Data;
using Game.World;
using Game.World.Devices;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Audio
{
    /// <summary>Plays the sound of a video while it plays (the video's bank stays loaded).</summary>
    public class VideoPlayerSound : Component
    {
        public SoundBankRef m_BankRef = new();
        public PlayStopAudioEvent m_AudioEvent = new();
        [RunTime] public VideoPlayer? m_VideoPlayer;

        protected override void Awake()
        {
            // The object is registered before anything can be posted on it, and OnDestroy
            // unregisters it.
            SoundEngineWrapper.RegisterGameObject(SceneObject);
            // Value turns a null name into an empty one and lower-cases the rest, so "Intro" is
            // loaded as "intro" and an unset bank is skipped.
            if (!string.IsNullOrEmpty(m_BankRef.Value)) SoundBankWrapper.LoadBank(m_BankRef.Value);
            m_VideoPlayer = GetComponent<VideoPlayer>();
            // Registration and bank loading have already happened here; without a player only the
            // start and loop-point sounds are lost.
            if (m_VideoPlayer is null) return;
            m_VideoPlayer.Started += OnStarted;
            m_VideoPlayer.LoopPointReached += OnLoopPointReached;
        }

        /// <summary>
        /// Stops the sound when the component is switched off before the video reaches its loop
        /// point.
        /// </summary>
        protected override void OnDisable() => AudioManager.PostEvent(m_AudioEvent.m_StopEvent.Value, SceneObject);

        protected override void OnDestroy()
        {
            // Done before the null check, because Awake registers the object even when it has no
            // player.
            SoundEngineWrapper.UnregisterGameObject(SceneObject);
            if (m_VideoPlayer is null) return;
            m_VideoPlayer.Started -= OnStarted;
            m_VideoPlayer.LoopPointReached -= OnLoopPointReached;
        }

        private void OnStarted(VideoPlayer player) => AudioManager.PostEvent(m_AudioEvent.m_PlayEvent.Value, SceneObject);

        /// <summary>
        /// Reaching the loop point ends the sound; it plays again only when Started is raised
        /// again.
        /// </summary>
        private void OnLoopPointReached(VideoPlayer player) => AudioManager.PostEvent(m_AudioEvent.m_StopEvent.Value, SceneObject);
    }

    /// <summary>An animation state that plays a plain clip once when it is entered.</summary>
    public class PlaySound : AnimatorStateBehaviour
    {
        public AudioClip? m_AudioClip;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Having no clip is allowed and simply makes the state silent.
            if (m_AudioClip is null || animator is null) return;
            // The animator's own AudioSource is preferred, so its settings apply; otherwise the
            // clip is played at the animator's position.
            if (animator.GetComponent<AudioSource>() is { } source) source.PlayOneShot(m_AudioClip);
            else AudioSource.PlayClipAtPoint(m_AudioClip, animator.Transform.Position);
        }
    }
}

namespace Game.Audio.MainMenu
{
    /// <summary>
    /// The explicit numbers keep each kind's value the same if the members are reordered.
    /// </summary>
    public enum SfxBtnTypes
    {
        Default = 0,
        Select = 1,
        Toggle = 2,
        Cancel = 3,
        None = 4,
        Custom = 5,
    }

    /// <summary>The click of a UI button, by its kind.</summary>
    public class ButtonSfx : Component, IPointerDownHandler
    {
        public SfxBtnTypes m_BtnType;
        /// <summary>
        /// Read only when the kind is Custom; it may stay null for the others.
        /// </summary>
        public EventRef? m_CustomEvent;

        /// <summary>
        /// Reacts to the press itself, so the sound comes before the button is released.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) => AudioManager.PostEvent(EventFor(m_BtnType, m_CustomEvent));

        /// <summary>
        /// Maps a kind to an event id using nothing but its arguments. None, undefined values and
        /// Custom without an event all give 0, which the caller still posts.
        /// </summary>
        public static uint EventFor(SfxBtnTypes type, EventRef? custom) => type switch
        {
            SfxBtnTypes.Default => AudioIds.EVENTS.PLAY_SFX_UI_NORMAL_CLICK,
            SfxBtnTypes.Select => AudioIds.EVENTS.PLAY_SFX_UI_SELECT,
            SfxBtnTypes.Toggle => AudioIds.EVENTS.PLAY_SFX_UI_TOGGLE,
            SfxBtnTypes.Cancel => AudioIds.EVENTS.PLAY_SFX_UI_EXIT,
            SfxBtnTypes.Custom => custom?.Value ?? 0,
            _ => 0,
        };
    }
}

namespace Game.Audio.MainMenu
{
    using Game.Foundation.Events;
    using Game.Metagame;
    using Game.Metagame.Caches;
    using Game.Metagame.Quests;
    using Game.UI.Data;
    using Game.UI.Data.Merge;
    using Game.UIFramework;

    /// <summary>The sounds of one merge-board item: picked up, put down and tapped.</summary>
    public class MergeGridItemSfx : Component
    {
        /// <summary>
        /// True only between an audible drag begin and its end. OnClick reads it to avoid repeating
        /// the select sound.
        /// </summary>
        [RunTime] public bool m_OnDraggingState;
        private MergeGridItem? m_Item;

        protected override void Awake()
        {
            m_Item = GetComponent<MergeGridItem>();
            // Without an item nothing is subscribed, and OnDestroy leaves early for the same
            // reason.
            if (m_Item is null) return;
            m_Item.DraggingBegin += OnDragBegin;
            m_Item.DraggingEnd += OnDragEnd;
            m_Item.PointerClick += OnClick;
        }

        protected override void OnDestroy()
        {
            if (m_Item is null) return;
            m_Item.DraggingBegin -= OnDragBegin;
            m_Item.DraggingEnd -= OnDragEnd;
            m_Item.PointerClick -= OnClick;
        }

        /// <summary>
        /// Chooses the sound from the item's state at the time of the click; a state not listed in
        /// the switch is silent.
        /// </summary>
        public void OnClick(MergeGridItem item)
        {
            switch (item.MergeGridState)
            {
                case MergeGridState.Default or MergeGridState.Bubble:
                    // OnDragBegin posted this sound when the drag started, so a click during the
                    // drag would double it.
                    if (!m_OnDraggingState) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_SELECT);
                    break;
                case MergeGridState.Blocked or MergeGridState.Hidden:
                    // Played whatever the drag flag says, since items in these states never set it
                    // themselves.
                    AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_SELECT_BLOCK);
                    break;
            }
        }

        public void OnDragBegin(MergeGridItem item)
        {
            // Items in other states can raise the event but get no pick-up sound, and as the flag
            // stays false, no put-down sound either.
            if (item.MergeGridState != MergeGridState.Default) return;
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_SELECT);
            m_OnDraggingState = true;
        }

        public void OnDragEnd(MergeGridItem item)
        {
            // Tests the flag and not the item's state, which may have changed during the drag.
            if (!m_OnDraggingState) return;
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_PUT);
            m_OnDraggingState = false;
        }
    }

    /// <summary>The merge menu's sounds: selling, spawning, merging, popups opening and closing, unlocks, collections and level-ups.</summary>
    public class MergeMenuSfx : Component
    {
        [Optional] public MaterialUIDataEvent? m_SellMaterialEvent;
        [Optional] public MaterialGeneratorEvent? m_SpawnMergeGridItemEvent;
        [Optional] public QuestMergeEvent? m_QuestMergeEvent;
        [Optional] public MenuEvent? m_ShowMenuEvent;
        [Optional] public VoidEvent? m_CloseMenuEvent;
        [Optional] public BlueprintCompletedEvent? m_BlueprintCompletedPricing;
        [Optional] public VoidEvent? m_BlueprintShowNextEvent;
        [Optional] public VoidEvent? m_ResourcesUpdated;
        [Optional] public ProgressLevelUpEvent? m_ProgressLevelUpEvent;
        [Optional] public MaterialGainedEvent? m_MaterialGainedEvent;

        /// <summary>
        /// Links a popup's opening to the next close event. It is a flag, so the first close clears
        /// it even after two openings.
        /// </summary>
        [RunTime] public bool m_IsPopupOpen;

        protected override void OnEnable()
        {
            // Channels left unassigned are skipped. A channel added here needs its matching
            // removal in OnDisable, or each new enabling would add another subscription and repeat
            // the sound.
            if (m_SellMaterialEvent is not null) m_SellMaterialEvent.OnEventRaised += OnSellMaterial;
            if (m_SpawnMergeGridItemEvent is not null) m_SpawnMergeGridItemEvent.OnEventRaised += OnSpawnMergeGridItem;
            if (m_QuestMergeEvent is not null) m_QuestMergeEvent.OnEventRaised += OnQuestMerge;
            if (m_ShowMenuEvent is not null) m_ShowMenuEvent.OnEventRaised += OnShowMenu;
            if (m_CloseMenuEvent is not null) m_CloseMenuEvent.OnEventRaised += OnCloseMenu;
            if (m_BlueprintCompletedPricing is not null) m_BlueprintCompletedPricing.OnEventRaised += OnBlueprintCompleted;
            if (m_BlueprintShowNextEvent is not null) m_BlueprintShowNextEvent.OnEventRaised += OnBlueprintShowNext;
            if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised += OnResourcesUpdated;
            if (m_ProgressLevelUpEvent is not null) m_ProgressLevelUpEvent.OnEventRaised += OnProgressLevelUp;
            if (m_MaterialGainedEvent is not null) m_MaterialGainedEvent.OnEventRaised += OnMaterialGained;
        }

        protected override void OnDisable()
        {
            // Static handlers give equal delegates for every instance; a removal drops one of
            // them, so a second enabled instance keeps its own.
            if (m_SellMaterialEvent is not null) m_SellMaterialEvent.OnEventRaised -= OnSellMaterial;
            if (m_SpawnMergeGridItemEvent is not null) m_SpawnMergeGridItemEvent.OnEventRaised -= OnSpawnMergeGridItem;
            if (m_QuestMergeEvent is not null) m_QuestMergeEvent.OnEventRaised -= OnQuestMerge;
            if (m_ShowMenuEvent is not null) m_ShowMenuEvent.OnEventRaised -= OnShowMenu;
            if (m_CloseMenuEvent is not null) m_CloseMenuEvent.OnEventRaised -= OnCloseMenu;
            if (m_BlueprintCompletedPricing is not null) m_BlueprintCompletedPricing.OnEventRaised -= OnBlueprintCompleted;
            if (m_BlueprintShowNextEvent is not null) m_BlueprintShowNextEvent.OnEventRaised -= OnBlueprintShowNext;
            if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised -= OnResourcesUpdated;
            if (m_ProgressLevelUpEvent is not null) m_ProgressLevelUpEvent.OnEventRaised -= OnProgressLevelUp;
            if (m_MaterialGainedEvent is not null) m_MaterialGainedEvent.OnEventRaised -= OnMaterialGained;
        }

        private static void OnSellMaterial(MaterialUIData material) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_BUTTON_SELL);

        private static void OnSpawnMergeGridItem(MaterialGenerator generator, MaterialGenerationType type) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_DOUBLETAP);

        private static void OnQuestMerge(QuestMergeEventArgs merge) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_ITEM);

        /// <summary>
        /// Only Popup and PopupSwitch menus are heard. The flag is set together with the sound, so
        /// OnCloseMenu answers only a popup that was announced.
        /// </summary>
        public void OnShowMenu(BaseMenuViewModel menu)
        {
            // IsValid is checked before the flag is touched: a popup shown while audio is not
            // valid will not cause a pop-out sound later.
            if (!AudioManager.IsValid || menu is null || menu.GetMenuType is not (MenuType.Popup or MenuType.PopupSwitch)) return;
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_TUTORIAL_POP_IN);
            m_IsPopupOpen = true;
        }

        public void OnCloseMenu()
        {
            // The close event does not name its menu, so the flag decides whether a popup was
            // open.
            if (!m_IsPopupOpen) return;
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_TUTORIAL_POP_OUT);
            m_IsPopupOpen = false;
        }

        // heard, but a completed blueprint has no sound of its own here
        private static void OnBlueprintCompleted(BlueprintCompletedData data) { }

        private static void OnBlueprintShowNext() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_UNLOCK);

        /// <summary>
        /// Posts the same sound as a material gained from a raid, so raising both channels for one
        /// reward plays it twice.
        /// </summary>
        private static void OnResourcesUpdated() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);

        private static void OnProgressLevelUp(int level) => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_LEVELUP);

        private static void OnMaterialGained(MaterialGainedEventData data)
        {
            // Only raid gains are heard through this channel; the null-conditional access lets
            // null data pass without an exception.
            if (data?.Source == MaterialGainedEvent.Raid) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);
        }
    }
}

namespace Game.Audio.Gameplay
{
    /// <summary>Starts a sound two seconds after being enabled and stops it when disabled.</summary>
    public abstract class DelayedLoopSfx : Component
    {
        /// <summary>
        /// Seconds between enabling and the play event, shared by all subclasses.
        /// </summary>
        public const float StartDelay = 2f;

        /// <summary>
        /// Read when the wait is over and not when it begins, so a change made during the delay
        /// still takes effect.
        /// </summary>
        protected abstract uint PlayEvent { get; }

        protected abstract uint StopEvent { get; }

        /// <summary>
        /// Lets the subclass decide how an event is posted: AmbientSfx posts it without an object,
        /// SimpleSfx with its SceneObject.
        /// </summary>
        protected abstract void Post(uint eventId);

        protected override void OnEnable() => StartRoutine(PlayLater());

        /// <summary>
        /// Posts the stop event without checking whether the delayed start has been reached.
        /// </summary>
        protected override void OnDisable() => Post(StopEvent);

        /// <summary>
        /// Runs as a routine, so the wait does not block OnEnable.
        /// </summary>
        private System.Collections.IEnumerator PlayLater()
        {
            yield return new WaitForSeconds(StartDelay);
            Post(PlayEvent);
        }
    }

    /// <summary>The ambience of the level.</summary>
    public class AmbientSfx : DelayedLoopSfx
    {
        protected override uint PlayEvent => AudioIds.EVENTS.PLAY_SFX_AMB_FOREST_01;

        protected override uint StopEvent => AudioIds.EVENTS.STOP_SFX_AMB_FOREST_01;

        /// <summary>
        /// No object is passed, so the ambience is not tied to where this component sits.
        /// </summary>
        protected override void Post(uint eventId) => AudioManager.PostEvent(eventId);
    }

    /// <summary>A sound that plays at its object while the object is enabled.</summary>
    public class SimpleSfx : DelayedLoopSfx
    {
        /// <summary>
        /// Both ids come from this pair, so a different sound needs new data and no new subclass.
        /// </summary>
        public PlayStopAudioEvent m_AudioEvent = new();

        protected override uint PlayEvent => m_AudioEvent.m_PlayEvent.Value;

        protected override uint StopEvent => m_AudioEvent.m_StopEvent.Value;

        protected override void Post(uint eventId) => AudioManager.PostEvent(eventId, SceneObject);
    }

    /// <summary>The raid's own sounds: loot collected, the countdown's start and the clock running low.</summary>
    public class GameplaySfx : Component
    {
        [Optional] public LootMaterialEvent? m_LootMaterialEvent;
        [Optional] public HaulEvent? m_AddLootEvent;
        /// <summary>
        /// Used in OnEnable and OnDisable without a null check, unlike the two optional channels,
        /// so it must be assigned.
        /// </summary>
        [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
        [Required] public GameSettings m_GameSettings = null!;
        /// <summary>
        /// Seconds between the two sounds of one looted item.
        /// </summary>
        public float m_ListUpdateInterval = 1.5f;

        /// <summary>
        /// Reads the other way round from its name: false means the low-clock sound is still to
        /// come, true that it has been posted.
        /// </summary>
        [RunTime] public bool m_CanTriggerThirtySecondsTimer;
        /// <summary>
        /// Works like the flag above, for the TimeReminderTime limit.
        /// </summary>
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
            // Every entry triggers its own pair of sounds, and all the pairs start together: with
            // the default interval, four items give four sounds now and four after 1.5 seconds. A
            // null list gives none.
            foreach (var _ in loot ?? []) TriggerLootSfx(m_ListUpdateInterval);
        }

        /// <summary>
        /// Posts the collecting sound at once and, while the component is active, a second sound
        /// after the given number of seconds.
        /// </summary>
        public void TriggerLootSfx(float interval)
        {
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_COLLECT_ITEMS);
            // Being public, the method can be called on an inactive component, where the follow-up
            // routine is not started.
            if (IsActiveAndEnabled) StartRoutine(CollectLater(interval));
        }

        private static System.Collections.IEnumerator CollectLater(float interval)
        {
            yield return new WaitForSeconds(interval);
            AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_COLLECT_ITEM);
        }

        private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
        {
            // The reference test drops a repeat of the same state object, which would otherwise
            // replay the countdown sound.
            if (current is null || ReferenceEquals(current, previous)) return;
            if (current is MatchStatusCountdownState) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_TIMER_START);
            else if (current is MatchStatusGameStatePhase1 phase1) OnEnterGameState(phase1);
        }

        /// <summary>
        /// Gives Update the phase whose clock it reads; until this is called, Update does nothing.
        /// </summary>
        public void OnEnterGameState(MatchStatusGameStatePhase1 phase1)
        {
            m_GameStatePhase1 = phase1;
            m_IsInGameStatePhase1 = true;
        }

        protected override void Update()
        {
            if (!m_IsInGameStatePhase1 || m_GameStatePhase1 is null) return;
            // Read afresh each frame, since the phase object owns the clock and this class keeps
            // no timer.
            var left = m_GameStatePhase1.TimeRemaining;
            // The limit is inclusive, and the flag is set so that the following frames, which are
            // also below it, stay silent.
            if (!m_CanTriggerThirtySecondsTimer && left <= m_GameSettings.LowClockTime)
            {
                m_CanTriggerThirtySecondsTimer = true;
                AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_TIMER_30S);
            }
            // Independent of the check above, so both sounds can be posted in one frame. With
            // limits of 30 and 60, say, a phase first seen with 20 left posts both.
            if (!m_CanTriggerOneMinuteTimer && left <= m_GameSettings.TimeReminderTime)
            {
                m_CanTriggerOneMinuteTimer = true;
                AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_TIMER_ENDING);
            }
        }
    }
}

namespace Game.Audio.Gameplay.Objects
{
    /// <summary>The door's opening sound.</summary>
    public class InteractableDoorSfx : Component
    {
        /// <summary>
        /// Switches the opening sound off without disabling the component.
        /// </summary>
        public bool m_ShouldTriggerOpenSfx = true;
        public bool m_OverrideSfx;
        /// <summary>
        /// Used only when m_OverrideSfx is set; otherwise the default door sound is posted.
        /// </summary>
        public EventRef m_EventRef = new();
        private InteractableDoor? m_Door;

        /// <summary>
        /// The lookup happens in Awake so that the door is known by the time OnEnable subscribes.
        /// </summary>
        protected override void Awake() => m_Door = GetComponent<InteractableDoor>();

        protected override void OnEnable()
        {
            if (m_Door is not null) m_Door.OnDoorChangedState += OnDoorChangedState;
        }

        protected override void OnDisable()
        {
            if (m_Door is not null) m_Door.OnDoorChangedState -= OnDoorChangedState;
        }

        private void OnDoorChangedState(bool open)
        {
            // The event covers both directions, and false, for closing, has no sound.
            if (!open || !m_ShouldTriggerOpenSfx) return;
            AudioManager.PostEvent(m_OverrideSfx ? m_EventRef.Value : AudioIds.EVENTS.PLAY_SFX_GP_DOOR_OPEN, SceneObject);
        }
    }

    /// <summary>The lever's two sounds.</summary>
    public class InteractableLeverSfx : Component
    {
        private InteractableLever? m_Lever;

        protected override void Awake()
        {
            m_Lever = GetComponent<InteractableLever>();
            // Subscribed for the component's whole life, so lever sounds do not depend on it being
            // enabled.
            if (m_Lever is not null) m_Lever.OnChangeLeverState += OnChangeLeverState;
        }

        protected override void OnDestroy()
        {
            if (m_Lever is not null) m_Lever.OnChangeLeverState -= OnChangeLeverState;
        }

        /// <summary>
        /// On gives the lever-in sound; any state other than On gives lever-out.
        /// </summary>
        private void OnChangeLeverState(Game.Player.Interactables.InteractableLeverModel.LeverState state) =>
            AudioManager.PostEvent(state == Game.Player.Interactables.InteractableLeverModel.LeverState.On ? AudioIds.EVENTS.PLAY_SFX_GP_LEVER_IN : AudioIds.EVENTS.PLAY_SFX_GP_LEVER_OUT, SceneObject);
    }

    /// <summary>The sound of loot being opened.</summary>
    public class InteractableLootSfx : Component
    {
        public bool m_OverrideSfx;
        public EventRef m_EventRef = new();
        private InteractableLootBase? m_Loot;

        protected override void Awake() => m_Loot = GetComponent<InteractableLootBase>();

        protected override void OnEnable()
        {
            // Loot opened while this component is disabled makes no sound, and it is not made up
            // for later.
            if (m_Loot is not null) m_Loot.OnLootOpened += OnLootOpened;
        }

        protected override void OnDisable()
        {
            if (m_Loot is not null) m_Loot.OnLootOpened -= OnLootOpened;
        }

        /// <summary>
        /// The override flag alone decides; an unset m_EventRef does not fall back to the default
        /// sound.
        /// </summary>
        private void OnLootOpened() => AudioManager.PostEvent(m_OverrideSfx ? m_EventRef.Value : AudioIds.EVENTS.PLAY_SFX_GP_COLLECT_BOX, SceneObject);
    }

    /// <summary>The pressure plate's two sounds.</summary>
    public class PressurePlateSfx : Component
    {
        private PressurePlate? m_Plate;

        protected override void Awake()
        {
            m_Plate = GetComponent<PressurePlate>();
            // A missing plate leaves the component idle instead of failing.
            if (m_Plate is null) return;
            m_Plate.OnPlatePressed += OnPressed;
            m_Plate.OnPlateReleased += OnReleased;
        }

        protected override void OnDestroy()
        {
            // Mirrors Awake: with no plate, there is nothing to unsubscribe.
            if (m_Plate is null) return;
            m_Plate.OnPlatePressed -= OnPressed;
            m_Plate.OnPlateReleased -= OnReleased;
        }

        private void OnPressed() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_SWITCH_IN, SceneObject);

        private void OnReleased() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_SWITCH_OUT, SceneObject);
    }
}
