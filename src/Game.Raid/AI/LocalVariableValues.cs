/*
 * Copies the designer's attack timings into a local variable store, each under its own key.
 */
using Engine;

namespace Game.AI;

/// <summary>Designer defaults of a monster kind's local variables.</summary>
public sealed class LocalVariableValues : DataAsset
{
    public float m_AttackChargeTime = 0.25f;
    public float m_AttackRecoverTime = 0.5f;

    /// <summary>
    /// T is inferred from the fields, so both entries are made as LocalVariable of float.
    /// </summary>
    public void Apply(LocalVariables variables)
    {
        variables.SetValue(LocalVariableItems.AttackChargeTime, m_AttackChargeTime);
        variables.SetValue(LocalVariableItems.AttackRecoverTime, m_AttackRecoverTime);
    }
}
