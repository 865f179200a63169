/*
 * Posts one sound when the InteractableLever on the same object turns on and another for any other
 * state. It subscribes from Awake to OnDestroy, so disabling the component does not silence the
 * lever.
 */
using Engine;
using Game.World.Interactables;

namespace Game.Audio.Gameplay.Objects;

/// <summary>The lever's two sounds.</summary>
public class InteractableLeverSfx : Component
{
    private InteractableLever? m_Lever;

    protected override void Awake()
    {
        m_Lever = GetComponent<InteractableLever>();
        if (m_Lever is not null) m_Lever.OnChangeLeverState += OnChangeLeverState;
    }

    protected override void OnDestroy()
    {
        if (m_Lever is not null) m_Lever.OnChangeLeverState -= OnChangeLeverState;
    }

    /// <summary>
    /// Only On is tested; every other state takes the lever-out sound.
    /// </summary>
    private void OnChangeLeverState(Game.Player.Interactables.InteractableLeverModel.LeverState state) =>
        AudioManager.PostEvent(state == Game.Player.Interactables.InteractableLeverModel.LeverState.On ? AudioIds.EVENTS.PLAY_SFX_GP_LEVER_IN : AudioIds.EVENTS.PLAY_SFX_GP_LEVER_OUT, SceneObject);
}
