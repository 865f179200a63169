using Engine;

namespace Game.World;

/// <summary>Lets a ranged gadget work the interactable on the same object.</summary>
public class RangeInteractable : Component
{
    public float m_MinInteractionTime = 0.5f;
    public float m_MaxInteractionTime = 5f;
    public float m_Resistance = 1f;

    /// <summary>How long a ranged interaction with the given charge takes, within the minimum and maximum.</summary>
    public float CalculateChargeTime(float charge) =>
        MathF.Min(MathF.Max(m_MinInteractionTime, charge == 0f ? float.MaxValue : m_Resistance / charge), m_MaxInteractionTime);
}
