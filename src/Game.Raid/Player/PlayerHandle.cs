using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.World;
using Game.World.Gadgets;

namespace Game.Player;

/// <summary>
/// The hub of the player's character: gathers the character's components and registers in the
/// <see cref="PlayerHandleSet"/>, the one way the rest of the game reaches the player. It comes first of the
/// character's components; the input follows it, then the movement and the rest.
/// </summary>
[ExecutionOrder(-2)]
public class PlayerHandle : Component
{
    [Optional] public Animator? m_Animator;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    public CharacterClass m_CharacterClass = CharacterClass.Unassigned;
    public int m_CharacterLevel;

    public Animator? Animator => m_Animator;

    public CharacterClass CharacterClass => m_CharacterClass;

    public int CharacterLevel => m_CharacterLevel;

    public PlayerActions? Actions { get; set; }

    public PlayerCheats? Cheats { get; set; }

    public PlayerDetection? Detection { get; set; }

    public PlayerEffects? Effects { get; set; }

    public PlayerGadgets? Gadgets { get; set; }

    public PlayerUnits? Units { get; set; }

    public BatteryDischarger? BatteryDischarger { get; set; }

    public PlayerStates? States { get; set; }

    public PlayerMovement? Movement { get; set; }

    public PlayerCollider? Collider { get; set; }

    public PlayerCharacterVariant? CharacterVariant { get; set; }

    /// <summary>The character's outline highlight, switched on and off by the trap-door travel.</summary>
    public Outlinable? Outline { get; set; }

    /// <summary>The scent trail the character leaves for the monsters' noses.</summary>
    public Game.Player.SmellEmitter? SmellEmitter { get; set; }

    protected override void Awake()
    {
        Actions = GetComponent<PlayerActions>();
        Cheats = GetComponent<PlayerCheats>();
        Detection = GetComponent<PlayerDetection>();
        Effects = GetComponent<PlayerEffects>();
        Gadgets = GetComponent<PlayerGadgets>();
        Units = GetComponent<PlayerUnits>();
        BatteryDischarger = GetComponent<BatteryDischarger>();
        States = GetComponent<PlayerStates>();
        Movement = GetComponent<PlayerMovement>();
        Collider = GetComponent<PlayerCollider>();
        CharacterVariant = GetComponent<PlayerCharacterVariant>();
        Outline = GetComponent<Outlinable>();
        SmellEmitter = GetComponent<Game.Player.SmellEmitter>();
    }

    protected override void OnEnable() => m_PlayerHandleSet.Add(this);

    protected override void OnDisable() => m_PlayerHandleSet.Remove(this);
}

/// <summary>The live player handles; with one character per raid the first is the player.</summary>
public sealed class PlayerHandleSet : RuntimeSet<PlayerHandle>, IPlayerUnitsSource
{
    public PlayerHandle? FirstPlayerHandle => FirstItem;

    public PlayerUnits? FirstPlayerUnits => FirstPlayerHandle?.Units;

    /// <summary>Whether the object is the player's character; false while no player is registered.</summary>
    public bool IsPlayer(SceneObject sceneObject)
    {
        var first = FirstPlayerHandle;
        return first is not null && ReferenceEquals(first.SceneObject, sceneObject);
    }
}

/// <summary>Which character and gadget technology a character template is.</summary>
public class PlayerCharacterVariant : Component
{
    [Required] public PlayerCharacter? m_Character;
    public TechnologyType m_VariantTechnologyType = TechnologyType.Tesla;

    public PlayerCharacter? Character => m_Character;

    public TechnologyType TechnologyType => m_VariantTechnologyType;
}

/// <summary>Raised by a teleport with the player's transform and the displacement (new minus old position).</summary>
public sealed class PlayerWarpedEvent : GenericEvent<Transform, System.Numerics.Vector3> { }
