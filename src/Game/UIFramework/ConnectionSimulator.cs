using Engine;
using Game.Metagame;

namespace Game.UIFramework;

/// <summary>
/// A developer aid for looking at the menus without a server: after a delay it writes a connection status, and after
/// another it raises a connection error (what the cheat panel's simulated disconnection does). Not in the shipped scenes.
/// </summary>
public class ConnectionSimulator : Component
{
    public MetagameClientStatus? m_MetagameClientStatus;
    public bool m_SetStatus;
    public ConnectionStatus m_Status = ConnectionStatus.Completed;
    public float m_StatusDelay = 1f;
    public ConnectionErrorEvent? m_ConnectionErrorEvent;
    public bool m_RaiseError;
    public ConnectionErrorType m_ErrorType;
    public string m_ErrorCode = "";
    public float m_ErrorDelay = 2f;

    private float m_Elapsed;
    private bool m_StatusDone;
    private bool m_ErrorDone;

    protected override void Update()
    {
        m_Elapsed += Time.UnscaledDeltaTime;
        if (m_SetStatus && !m_StatusDone && m_Elapsed >= m_StatusDelay && m_MetagameClientStatus is not null)
        {
            m_StatusDone = true;
            m_MetagameClientStatus.Status = m_Status;
        }
        if (m_RaiseError && !m_ErrorDone && m_Elapsed >= m_ErrorDelay && m_ConnectionErrorEvent is not null)
        {
            m_ErrorDone = true;
            m_ConnectionErrorEvent.RaiseEvent(m_ErrorType, m_ErrorCode);
        }
    }
}
