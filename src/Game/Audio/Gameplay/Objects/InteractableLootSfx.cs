/*
 * Posts a sound when the InteractableLootBase on the same object is opened, listening only while
 * this component is enabled.
 */
using Engine;
using Game.World.Loot;

namespace Game.Audio.Gameplay.Objects;

/// <summary>The sound of loot being opened.</summary>
public class InteractableLootSfx : Component
{
    public bool m_OverrideSfx;
    public EventRef m_EventRef = new();
    private InteractableLootBase? m_Loot;

    protected override void Awake() => m_Loot = GetComponent<InteractableLootBase>();

    protected override void OnEnable()
    {
        if (m_Loot is not null) m_Loot.OnLootOpened += OnLootOpened;
    }

    protected override void OnDisable()
    {
        if (m_Loot is not null) m_Loot.OnLootOpened -= OnLootOpened;
    }

    /// <summary>
    /// With the override set, m_EventRef replaces the default sound entirely, so it must then hold
    /// an event.
    /// </summary>
    private void OnLootOpened() => AudioManager.PostEvent(m_OverrideSfx ? m_EventRef.Value : AudioIds.EVENTS.PLAY_SFX_GP_COLLECT_BOX, SceneObject);
}
