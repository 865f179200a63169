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

    public PlayerCheats? Cheats { get; set; }

    protected override void Awake()
    {
        Cheats = GetComponent<PlayerCheats>();
    }

    protected override void OnEnable() => m_PlayerHandleSet?.Add(this);

    protected override void OnDisable() => m_PlayerHandleSet?.Remove(this);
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
