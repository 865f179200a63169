using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The hub of the player's character: gathers the character's components and registers in the
/// <see cref="PlayerHandleSet"/>, the one way the rest of the game reaches the player.
/// </summary>
[ExecutionOrder(-1)]
public class PlayerHandle : Component
{
    public PlayerHandleSet? m_PlayerHandleSet;
    public CharacterClass m_CharacterClass = CharacterClass.Unassigned;
    public int m_CharacterLevel;

    public CharacterClass CharacterClass => m_CharacterClass;

    public int CharacterLevel => m_CharacterLevel;

    public PlayerCheats? Cheats { get; set; }

    protected override void Awake()
    {
        Cheats = GetComponent<PlayerCheats>();
    }

    protected override void OnEnable() => m_PlayerHandleSet?.Add(this);

    protected override void OnDisable() => m_PlayerHandleSet?.Remove(this);
}

/// <summary>The playable characters' classes; locks and overrides compare them.</summary>
public enum CharacterClass
{
    LockSmith = 0,
    XrayTech = 1,
    Acrobat = 2,
    MonsterTamer = 3,
    Mystic = 4,
    Unassigned = 5,
}

/// <summary>The live player handles; with one character per raid the first is the player.</summary>
public sealed class PlayerHandleSet : RuntimeSet<PlayerHandle>
{
    public PlayerHandle? FirstPlayerHandle => FirstItem;

    public bool IsPlayer(SceneObject sceneObject)
    {
        var first = FirstPlayerHandle;
        return first is not null && ReferenceEquals(first.SceneObject, sceneObject);
    }
}
