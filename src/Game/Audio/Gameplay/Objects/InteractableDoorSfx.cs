/*
 * Posts a sound when the InteractableDoor on the same object opens. The door is looked up once in
 * Awake and listened to only while this component is enabled; without a door the component stays
 * silent.
 */
using Engine;
using Game.World.Interactables;

namespace Game.Audio.Gameplay.Objects;

/// <summary>The door's opening sound.</summary>
public class InteractableDoorSfx : Component
{
    public bool m_ShouldTriggerOpenSfx = true;
    public bool m_OverrideSfx;
    public EventRef m_EventRef = new();
    private InteractableDoor? m_Door;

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
        // Closing raises the same event with false and is ignored.
        if (!open || !m_ShouldTriggerOpenSfx) return;
        AudioManager.PostEvent(m_OverrideSfx ? m_EventRef.Value : AudioIds.EVENTS.PLAY_SFX_GP_DOOR_OPEN, SceneObject);
    }
}
