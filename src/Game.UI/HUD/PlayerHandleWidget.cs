using Engine;
using Game.Player;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>
/// Finds the player through the player-handle set: every handle already there and every one added later counts as a
/// spawn, after which the widget is built again.
/// </summary>
public abstract class PlayerHandleWidget : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    protected override void OnEnable()
    {
        foreach (var handle in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(handle);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
    }

    protected abstract void OnPlayerSpawned(PlayerHandle handle);

    /// <summary>A fraction as the whole number the 0 to 1000 bars show.</summary>
    public static int Permille(float fraction) => (int)(fraction * 1000f);
}
