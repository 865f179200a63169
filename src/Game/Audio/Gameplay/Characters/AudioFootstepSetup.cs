using Engine;

namespace Game.Audio.Gameplay.Characters;

/// <summary>When a foot counts as set down (below the step threshold) and when it is lifted again (above the reset threshold).</summary>
public class AudioFootstepSetup : DataAsset
{
    public float m_ThresholdStep = 0.1f;
    public float m_ThresholdReset = 0.55f;
}
