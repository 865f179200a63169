using Engine;

namespace Game.Foundation.Events;

/// <summary>Relays the trigger callbacks of one collider to listeners: (relayed collider, other collider).</summary>
public class ColliderEvent : Component
{
    [Required] public Collider m_Collider = null!;

    public event Action<Collider, Collider>? TriggerEntered;

    public event Action<Collider, Collider>? TriggerExited;

    public event Action<Collider, Collider>? TriggerStayed;

    protected override void OnTriggerEnter(Collider other)
    {
        TriggerEntered?.Invoke(m_Collider, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        TriggerExited?.Invoke(m_Collider, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        TriggerStayed?.Invoke(m_Collider, other);
    }

    public void EnableCollider()
    {
        m_Collider.Enabled = true;
    }

    public void DisableCollider()
    {
        m_Collider.Enabled = false;
    }
}

/// <summary>Calls its designer-set responses each time its channel is raised (while enabled).</summary>
public class VoidEventListener : Component
{
    [Required] public VoidEvent m_Channel = null!;
    public ResponseList m_Event = new();

    protected override void OnEnable()
    {
        m_Channel.Listen(this, OnEventRaised);
    }

    private void OnEventRaised() => m_Event.Invoke();
}
