using System.Collections;
using Engine;
using Game.Foundation.Match;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.World;
using Game.World.Loot;
using GuidComponent = Game.Player.Interactables.Guid;

namespace Game.AI.Spawning;

/// <summary>
/// One light of a vat's DNA column: a loot the player can take DNA from while the bulb is full and open. Its
/// material shows full or empty; a freshly filled bulb blinks.
/// </summary>
public class VatDnaBulb : Component
{
    [Required] public InteractableLoot m_Loot = null!;
    [Required] public MeshRenderer? m_Renderer;
    [Required] public Collider? m_Collider;
    public Material? m_BulbFullMaterial;
    public Material? m_BulbEmptyMaterial;
    public float m_BulbFlashDurationOnFilling = 0.15f;
    public int m_NumberOfBulbFlashes = 3;
    [RunTime] public bool m_AllowInteraction;
    [RunTime] public bool m_HasDna;
    private Routine? m_Flashing;

    public bool AllowInteraction
    {
        get => m_AllowInteraction;
        set
        {
            m_AllowInteraction = value;
            m_Loot.AllowInteraction = value;
            if (m_Collider is not null) m_Collider.Enabled = value;
        }
    }

    public bool HasDna
    {
        get => m_HasDna;
        set
        {
            m_HasDna = value;
            ShowFull(value);
        }
    }

    public bool IsInteracting => m_Loot.Interacting;

    public bool HasBeenLooted => m_Loot.IsLooted;

    public event Action<InteractableLoot> Looted
    {
        add
        {
            m_Loot.OnLooted += value;
        }
        remove
        {
            m_Loot.OnLooted -= value;
        }
    }

    private void ShowFull(bool full)
    {
        if (m_Renderer is null) return;
        var material = full ? m_BulbFullMaterial : m_BulbEmptyMaterial;
        if (material is not null) m_Renderer.SharedMaterial = material;
    }

    /// <summary>Blinks full and empty for the number of flashes, then shows what it holds (emptied meanwhile: empty).</summary>
    public void TriggerFlashing()
    {
        if (m_NumberOfBulbFlashes <= 0 || !IsActiveAndEnabled) return;
        if (m_Flashing is not null) StopRoutine(m_Flashing);
        m_Flashing = StartRoutine(Flash());
    }

    private IEnumerator Flash()
    {
        for (var i = 0; i < m_NumberOfBulbFlashes; i++)
        {
            ShowFull(true);
            yield return new WaitForSeconds(m_BulbFlashDurationOnFilling);
            ShowFull(false);
            yield return new WaitForSeconds(m_BulbFlashDurationOnFilling);
        }
        ShowFull(m_HasDna);
        m_Flashing = null;
    }
}

/// <summary>
/// A vat's column of DNA bulbs, filled from the bottom and taken from the top, one bulb open at a time: the topmost
/// full bulb not yet looted. With a key (a <see cref="GuidComponent"/> on the object) and the raid's persistence it
/// keeps its bulbs through the raid: a room left and entered again shows them as they were.
/// </summary>
public class VatDnaController : Component
{
    public const string NotePrefix = "vatDna_";

    public List<VatDnaBulb?> m_InteractableLoots = new();
    public int m_NumInitialLootAvailable;
    [Required] public RaidPersistenceSystem? m_RaidSessionPersistenceSystem;
    [RunTime] public VatDnaBulb? m_CurrentLootable;
    private Action<InteractableLoot>? m_OnLooted;
    private GuidComponent? m_GuidComponent;

    /// <summary>The raid-long key of the bulbs' state: the key component's text and the scene's name.</summary>
    public string PersistenceCode => RaidPersistenceSystem.NoteKey(NotePrefix, m_GuidComponent?.ID, SceneObject);

    private bool CanKeepNote => RaidPersistenceSystem.CanKeepNote(m_RaidSessionPersistenceSystem, m_GuidComponent?.ID);

    protected override void Awake() => m_GuidComponent = GetComponent<GuidComponent>();

    /// <summary>Notes each bulb's state: 0 empty, 1 full, 2 looted (the bulb of <paramref name="looted"/> counts as looted already).</summary>
    private void KeepNote(InteractableLoot? looted = null)
    {
        if (!CanKeepNote) return;
        var note = new int[m_InteractableLoots.Count];
        for (var i = 0; i < note.Length; i++)
            if (m_InteractableLoots[i] is { } bulb && bulb.IsAlive())
                note[i] = bulb.HasBeenLooted || (looted is not null && ReferenceEquals(bulb.m_Loot, looted)) ? 2 : bulb.HasDna ? 1 : 0;
        m_RaidSessionPersistenceSystem!.SetValue(PersistenceCode, note);
    }

    public bool HasDna
    {
        get
        {
            foreach (var bulb in m_InteractableLoots)
                if (bulb.IsAlive() && bulb!.HasDna) return true;
            return false;
        }
    }

    public VatDnaBulb? CurrentLootable => m_CurrentLootable;

    protected override void Start()
    {
        int[]? note = null;
        if (CanKeepNote) m_RaidSessionPersistenceSystem!.TryGetValue(PersistenceCode, out note);
        for (var i = 0; i < m_InteractableLoots.Count; i++)
        {
            var bulb = m_InteractableLoots[i];
            if (!bulb.IsAlive()) continue;
            bulb!.AllowInteraction = false;
            if (note is not null && i < note.Length)
            {
                bulb.HasDna = note[i] == 1;
                if (note[i] == 2) bulb.m_Loot.TryPreopen(InteractableLootBase.OpenStringCode);
            }
            else bulb.HasDna = i < m_NumInitialLootAvailable;
        }
        MakeNextLootableInteractable();
        KeepNote();
    }

    /// <summary>Opens the topmost bulb that holds DNA and has not been looted.</summary>
    public void MakeNextLootableInteractable()
    {
        for (var i = m_InteractableLoots.Count - 1; i >= 0; i--)
        {
            var bulb = m_InteractableLoots[i];
            if (!bulb.IsAlive() || !bulb!.HasDna || bulb.HasBeenLooted) continue;
            m_CurrentLootable = bulb;
            bulb.AllowInteraction = true;
            m_OnLooted ??= OnInteractableLooted;
            bulb.Looted += m_OnLooted;
            return;
        }
    }


    /// <summary>The open bulb was looted: it is empty now, and the next one opens.</summary>
    public void OnInteractableLooted(InteractableLoot loot)
    {
        if (m_CurrentLootable is not null) m_CurrentLootable.HasDna = false;
        ResetCurrentLootable();
        // the loot marks itself looted only after telling its listeners
        KeepNote(loot);
    }

    public void ResetCurrentLootable()
    {
        if (m_CurrentLootable is not null)
        {
            m_CurrentLootable.AllowInteraction = false;
            if (m_OnLooted is not null) m_CurrentLootable.Looted -= m_OnLooted;
            m_CurrentLootable = null;
        }
        MakeNextLootableInteractable();
    }

    /// <summary>Fills up to <paramref name="value"/> empty bulbs from the bottom (each blinks); the topmost full one opens unless the open one is in use.</summary>
    public void AddDna(int value)
    {
        var filled = 0;
        foreach (var bulb in m_InteractableLoots)
        {
            if (filled >= value) break;
            if (!bulb.IsAlive() || bulb!.HasDna || bulb.HasBeenLooted) continue;
            bulb.HasDna = true;
            bulb.TriggerFlashing();
            filled++;
        }
        if (m_CurrentLootable is not { IsInteracting: true }) ResetCurrentLootable();
        KeepNote();
    }

    /// <summary>Empties up to <paramref name="value"/> full bulbs from the top, leaving alone a bulb in use.</summary>
    public void RemoveDna(int value)
    {
        var emptied = 0;
        for (var i = m_InteractableLoots.Count - 1; i >= 0 && emptied < value; i--)
        {
            var bulb = m_InteractableLoots[i];
            if (!bulb.IsAlive() || !bulb!.HasDna || bulb.IsInteracting) continue;
            bulb.HasDna = false;
            emptied++;
        }
        if (m_CurrentLootable is not { IsInteracting: true }) ResetCurrentLootable();
        KeepNote();
    }
}

/// <summary>A time-ordered list of DNA changes to the level's vats over the game phase.</summary>
public class SpawnerDnaPlan : Component
{
    public enum ActionType
    {
        Add = 0,
        Remove = 1,
    }

    /// <summary>At so many seconds into the phase, add or remove so many bulbs of the vat's DNA.</summary>
    public sealed class Action
    {
        public float TimeElapsed;
        public ActionType ActionType;
        public int Value = 1;
        [Required] public VatDnaController? TargetVat;
    }

    public List<Action?> m_Actions = new();

    public List<Action?> Actions
    {
        get => m_Actions;
        set => m_Actions = value;
    }

    protected override void Awake() =>
        m_Actions.Sort((a, b) => (a?.TimeElapsed ?? float.MaxValue).CompareTo(b?.TimeElapsed ?? float.MaxValue));
}

/// <summary>Plays one of the level's DNA plans, chosen at random when it starts, as the game phase's clock runs.</summary>
public class SpawnerDnaPlanExecutor : Component
{
    public const string NotePrefix = "dnaPlan_";

    public List<SpawnerDnaPlan?> m_Plans = new();
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Required] public RaidPersistenceSystem? m_RaidSessionPersistenceSystem;
    [RunTime] public SpawnerDnaPlan? m_Plan;
    [RunTime] public int m_ActionIndex;
    [RunTime] public MatchStatusState? m_MatchStatusState;
    private Action<MatchStatusState?, MatchStatusState?>? m_OnChanged;
    private GuidComponent? m_GuidComponent;

    public SpawnerDnaPlan? Plan => m_Plan;

    /// <summary>The raid-long key of the plan played and how far it got: the key component's text and the scene's name.</summary>
    public string PersistenceCode => RaidPersistenceSystem.NoteKey(NotePrefix, m_GuidComponent?.ID, SceneObject);

    private bool CanKeepNote => RaidPersistenceSystem.CanKeepNote(m_RaidSessionPersistenceSystem, m_GuidComponent?.ID);

    protected override void Awake() => m_GuidComponent = GetComponent<GuidComponent>();

    /// <summary>Subscribes, and starts from the match's state now: a room entered mid-phase plays on at once.</summary>
    protected override void OnEnable()
    {
        m_OnChanged ??= OnMatchStatusChanged;
        m_MatchStatusChangedEvent.OnEventRaised += m_OnChanged;
        m_MatchStatusState = FindFirstOfType<IMatchStatus>()?.ActiveState;
    }

    protected override void OnDisable()
    {
        if (m_OnChanged is not null) m_MatchStatusChangedEvent.OnEventRaised -= m_OnChanged;
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current) => m_MatchStatusState = current;

    /// <summary>Picks the plan at random, or, back in a room this raid, the plan it played and where it got to.</summary>
    protected override void Start()
    {
        if (CanKeepNote && m_RaidSessionPersistenceSystem!.TryGetValue<int[]>(PersistenceCode, out var note) && note is { Length: 2 }
            && note[0] >= 0 && note[0] < m_Plans.Count)
        {
            m_Plan = m_Plans[note[0]];
            m_ActionIndex = note[1];
            return;
        }
        if (m_Plans.Count > 0) m_Plan = m_Plans[Rand.Range(0, m_Plans.Count)];
        KeepNote();
    }

    private void KeepNote()
    {
        if (CanKeepNote) m_RaidSessionPersistenceSystem!.SetValue(PersistenceCode, new[] { m_Plan is null ? -1 : m_Plans.IndexOf(m_Plan), m_ActionIndex });
    }

    protected override void Update()
    {
        if (m_Plan is null || m_MatchStatusState is not IMatchGamePhase phase) return;
        var actions = m_Plan.Actions;
        var from = m_ActionIndex;
        while (m_ActionIndex < actions.Count && actions[m_ActionIndex] is { } next && next.TimeElapsed <= phase.ElapsedTime)
        {
            ExecuteAction(next);
            m_ActionIndex++;
        }
        // an empty entry counts as done
        while (m_ActionIndex < actions.Count && actions[m_ActionIndex] is null) m_ActionIndex++;
        if (m_ActionIndex != from) KeepNote();
    }

    public static void ExecuteAction(SpawnerDnaPlan.Action action)
    {
        if (action.TargetVat is not { } vat || !vat.IsAlive()) return;
        if (action.ActionType == SpawnerDnaPlan.ActionType.Add) vat.AddDna(action.Value);
        else vat.RemoveDna(action.Value);
    }
}

/// <summary>A pipe feeding a vat: its texture scrolls fast while the vat holds DNA and slowly while it is empty.</summary>
public class VatDnaPipeConnector : Component
{
    public enum PipeFlowDirection
    {
        Forward = 1,
        Back = -1,
    }

    [Optional] public VatDnaController? m_TargetVat;
    public PipeFlowDirection m_FlowDirection = PipeFlowDirection.Forward;
    [Optional] public Renderer? m_Renderer;
    public Material? m_Material;
    public float m_OffsetSpeedIfVatHasDna = 1f;
    public float m_OffsetSpeedIfVatIsEmpty = 0.05f;
    public string m_OffsetSpeedShaderPropertyReferenceName = "Vector1_A4260D5A";
    [RunTime] public Material? m_InstancedMaterial;
    private int m_PropertyId;

    public Material? InstancedMaterial => m_InstancedMaterial;

    protected override void Start()
    {
        m_PropertyId = Shader.PropertyToID(m_OffsetSpeedShaderPropertyReferenceName);
        if (m_Renderer is null || m_Material is null) return;
        foreach (var material in m_Renderer.Materials)
        {
            if (material.Shader != m_Material.Shader) continue;
            m_InstancedMaterial = material;
            material.SetFloat(m_PropertyId, (float)m_FlowDirection);
            break;
        }
    }

    protected override void Update()
    {
        if (m_TargetVat is null || m_InstancedMaterial is null) return;
        var speed = m_TargetVat.HasDna ? m_OffsetSpeedIfVatHasDna : m_OffsetSpeedIfVatIsEmpty;
        m_InstancedMaterial.SetFloat(m_PropertyId, speed * (float)m_FlowDirection);
    }
}
