using System.Collections;
using Engine;
using Game.World;

namespace Game.AI;

/// <summary>
/// The deployed decoy. It takes its tuning from the decoy gadget, lives for its spring life once deployed, and
/// removes itself when destroyed.
/// </summary>
public class DistractionAutomaton : Component
{
    [RunTime] public float m_SpringLife;
    [RunTime] public float m_HP;
    [RunTime] public bool m_SmellDistractionEnabled;
    [RunTime] public bool m_StunEnabled;
    [RunTime] public bool m_AlarmDistractionEnabled;
    [RunTime] public float m_AlarmRadius;
    [RunTime] public float m_SmellRadius;
    [RunTime] public float m_SleepingGasRadius;

    private Routine? m_Lifetime;

    public bool IsDeployed => m_Lifetime is { IsRunning: true };

    /// <summary>Copies the gadget's levelled values.</summary>
    public void Configure(DistractionAutomatonGadget gadget)
    {
        m_SpringLife = gadget.SpringLife;
        m_HP = gadget.AutomatonHP;
        m_SmellDistractionEnabled = gadget.SmellDistractionEnabled;
        m_StunEnabled = gadget.StunEnabled;
        m_AlarmDistractionEnabled = gadget.AlarmDistractionEnabled;
        m_AlarmRadius = gadget.AlarmRadius;
        m_SmellRadius = gadget.SmellRadius;
        m_SleepingGasRadius = gadget.SleepingGasRadius;
    }

    /// <summary>Starts the decoy's life.</summary>
    public void Deploy()
    {
        if (!IsActiveAndEnabled) return;
        m_Lifetime?.Stop();
        m_Lifetime = StartRoutine(Live());
    }

    private IEnumerator Live()
    {
        yield return new WaitForSeconds(m_SpringLife);
        Destroy();
    }

    /// <summary>Ends the decoy and removes its object.</summary>
    public void Destroy()
    {
        m_Lifetime?.Stop();
        m_Lifetime = null;
        EngineObject.Destroy(SceneObject);
    }
}
