using System.Numerics;
using Engine;

namespace Game.World.Loot;

/// <summary>
/// A chest the player holds to open: it draws its loot from its container's table and hands container and loot out
/// on the loot channel. Once looted it refuses further interaction (it may stay visible, opened) until its saved
/// state says otherwise.
/// </summary>
public class InteractableLoot : InteractableLootBase
{
    [Flags]
    public enum PersistentStateFlags
    {
        None = 0,
        Looted = 1,
    }

    public bool m_IsBigLoot;
    [Optional] public InteractableLootSet? m_LootCollectionHandles;
    public bool m_DespawnLootObjectOnComplete = true;
    public LootContainer m_LootContainer;
    [Optional] public ParticleSystem? m_IdleParticleEmitter;
    [Optional] public SceneObject? m_ExplosionParticleEmitterTemplate;
    [Optional] public Transform? m_ExplosionParticleEmitterParent;
    [Optional] public HaulEvent? m_AddLootEvent;

    private List<DeckLoot>? m_Loot;
    [RunTime] public bool m_Looted;

    /// <summary>Told with the chest when it has been looted.</summary>
    public event Action<InteractableLoot>? OnLooted;

    public List<DeckLoot>? Loot { get => m_Loot; set => m_Loot = value; }

    public bool DespawnLootObjectOnComplete { get => m_DespawnLootObjectOnComplete; set => m_DespawnLootObjectOnComplete = value; }

    public bool IsBigLoot => m_IsBigLoot;

    /// <summary>Loot picked up by hand shows the big or the small pick-up; loot the gadgets pull shows nothing.</summary>
    public override Game.Player.PlayerActionState? PlayerActionOnStart =>
        GetComponent<Game.World.Interactables.RangeInteractable>() is null
            ? m_IsBigLoot ? Game.Player.PlayerActionState.InteractBigLoot : Game.Player.PlayerActionState.InteractSmallLoot
            : null;

    public bool IsLooted => m_Looted;

    public HaulEvent? AddLootEvent { get => m_AddLootEvent; set => m_AddLootEvent = value; }

    public PersistentStateFlags PersistentFlags => m_Looted ? PersistentStateFlags.Looted : PersistentStateFlags.None;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_LootCollectionHandles?.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_LootCollectionHandles?.Remove(this);
    }

    public override bool CanPlayerInteract(Game.Player.PlayerHandle? player) => !m_Looted && base.CanPlayerInteract(player);

    protected override void OnInteractComplete()
    {
        // a chest pays once: a second completion (the vacuum, a chest that stays visible) hands out nothing more
        if (m_Looted) return;
        GenerateLoot();
        OpenLoot();
        base.OnInteractComplete();
    }

    protected void GenerateLoot()
    {
        if (m_LootContainer.LootDeckTable is { } table) m_Loot = table.GenerateLoot();
    }

    public virtual void OpenLoot()
    {
        m_AddLootEvent?.RaiseEvent(m_LootContainer, m_Loot ?? new List<DeckLoot>());
        OnLooted?.Invoke(this);
        SetLooted();
        if (m_DespawnLootObjectOnComplete) AutoResetOnComplete = false;
    }

    public void SetLooted()
    {
        m_Looted = true;
        SetAllowInteraction(false);
        NotifyInteractableStateChanged(Game.Player.Interactables.InteractableStateEventType.CompletedInteract);
        m_IdleParticleEmitter?.Stop();
        if (m_ExplosionParticleEmitterTemplate is not null && m_Loot is not null)
            foreach (var _ in m_Loot) Instantiate(m_ExplosionParticleEmitterTemplate, m_ExplosionParticleEmitterParent);
        if (m_DespawnLootObjectOnComplete) SceneObject.SetActive(false);
    }

    public void SetUnlooted()
    {
        m_Looted = false;
        SetAllowInteraction(true);
        m_IdleParticleEmitter?.Play();
        SceneObject.SetActive(true);
    }

    public override void TryPreopen(string state)
    {
        if (state != OpenStringCode) return;
        m_Looted = true;
        SetAllowInteraction(false);
        NotifyInteractableStateChanged(Game.Player.Interactables.InteractableStateEventType.CompletedInteract);
        InteractProgress = 1f;
    }

    public override string GetState() => m_Looted ? OpenStringCode : ClosedStringCode;

    public override bool IsInMonstersDesiredState() => !m_Looted;

    public override bool NeedsGuarding() => !m_Looted;

    public void NotifyOnLootListeners() => OnLooted?.Invoke(this);
}

/// <summary>
/// A crate that bursts into pickups when opened (or, when it breaks by dashing, when the player dashes into it):
/// each drawn entry becomes as many pickups as its quantity, thrown to the floor around it.
/// </summary>
public class ExplodingLootCollection : InteractableLoot
{
    private static readonly int s_CrateSmash = Animator.StringToHash("CrateSmash");
    private static readonly int s_CrateSmashFinished = Animator.StringToHash("CrateSmashFinished");

    [Optional] public Transform? m_LootExplosionDirection;
    public float m_MinThrowDistance;
    public bool m_DashToBreak;

    private readonly int m_BoxBreakStart = s_CrateSmash;
    private readonly int m_BoxBreakEnd = s_CrateSmashFinished;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_DashToBreak || m_Looted) return;
        if (other.SceneObject.GetComponentInChildren<Game.Player.PlayerMovement>() is { IsDashing: true }) OnInteractComplete();
    }

    protected override void OnInteractStart(float progress)
    {
        base.OnInteractStart(progress);
        if (m_DashToBreak) m_Animator?.SetTrigger(m_BoxBreakStart);
    }

    protected override void OnInteractStopped(float progress)
    {
        base.OnInteractStopped(progress);
        if (m_DashToBreak) m_Animator?.SetTrigger(m_BoxBreakEnd);
    }

    protected override void OnInteractComplete()
    {
        if (m_Looted) return;
        GenerateLoot();
        DropLoot();
        OpenLoot();
        RaiseLootOpened();
        if (!m_DashToBreak) return;
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        SetAllowInteraction(false);
        FirstPlayer?.Collider?.ForceInteractableInRangeRefresh();
    }

    /// <summary>
    /// A crate hands its loot out as pickups, not on the loot channel. It still tells its looted listeners (before
    /// it marks itself looted, as a chest does), so a vat's bulb that throws its DNA out closes and opens the next.
    /// </summary>
    public override void OpenLoot()
    {
        NotifyOnLootListeners();
        SetLooted();
        if (m_DespawnLootObjectOnComplete) AutoResetOnComplete = false;
    }

    public void DropLoot()
    {
        if (Loot is null) return;
        Vector3? forward = m_LootExplosionDirection is not null ? m_LootExplosionDirection.Position - Transform.Position : null;
        foreach (var entry in Loot)
        {
            var template = entry?.Item?.Resource?.LootTemplate as SimpleLootInteractable;
            if (template is null) continue;
            for (var i = 0; i < entry!.Item.Quantity; i++)
            {
                var pickup = Instantiate(template, Transform.Position, Quaternion.Identity);
                pickup.Setup(entry);
                pickup.GetComponent<LaunchableDrop>()?.Launch(forward, m_MinThrowDistance);
            }
        }
    }
}
