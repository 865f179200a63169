using Engine;

namespace Game.Foundation.Events;

/// <summary>Relays the trigger callbacks of one collider to listeners: (relayed collider, other collider).</summary>
public class ColliderEvent : Component
{
    [Required] public Collider? m_Collider;

    public event Action<Collider, Collider>? TriggerEntered;

    public event Action<Collider, Collider>? TriggerExited;

    public event Action<Collider, Collider>? TriggerStayed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_Collider is not null) TriggerEntered?.Invoke(m_Collider, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_Collider is not null) TriggerExited?.Invoke(m_Collider, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (m_Collider is not null) TriggerStayed?.Invoke(m_Collider, other);
    }

    public void EnableCollider()
    {
        if (m_Collider is not null) m_Collider.Enabled = true;
    }

    public void DisableCollider()
    {
        if (m_Collider is not null) m_Collider.Enabled = false;
    }
}

/// <summary>Calls its designer-set responses each time its channel is raised (while enabled).</summary>
public class VoidEventListener : Component
{
    [Required] public VoidEvent? m_Channel;
    public ResponseList m_Event = new();

    protected override void OnEnable()
    {
        if (m_Channel is not null) m_Channel.OnEventRaised += OnEventRaised;
    }

    protected override void OnDisable()
    {
        if (m_Channel is not null) m_Channel.OnEventRaised -= OnEventRaised;
    }

    private void OnEventRaised() => m_Event.Invoke();
}
