/*
 * Posts one sound when the PressurePlate on the same object is pressed and another when it is
 * released. It listens from Awake to OnDestroy, so the sounds do not depend on the component being
 * enabled.
 */
using Engine;
using Game.World.Devices;

namespace Game.Audio.Gameplay.Objects;

/// <summary>The pressure plate's two sounds.</summary>
public class PressurePlateSfx : Component
{
    private PressurePlate? m_Plate;

    protected override void Awake()
    {
        m_Plate = GetComponent<PressurePlate>();
        // Without a plate nothing is subscribed, and OnDestroy makes the same check.
        if (m_Plate is null) return;
        m_Plate.OnPlatePressed += OnPressed;
        m_Plate.OnPlateReleased += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (m_Plate is null) return;
        m_Plate.OnPlatePressed -= OnPressed;
        m_Plate.OnPlateReleased -= OnReleased;
    }

    private void OnPressed() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_SWITCH_IN, SceneObject);

    private void OnReleased() => AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_SWITCH_OUT, SceneObject);
}
