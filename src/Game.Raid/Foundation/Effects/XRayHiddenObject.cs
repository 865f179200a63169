/*
 * Switches the object's interactable and collider on or off by the class of the player that
 * spawned. Players already in the set go through the same handler as later ones, so enabling order
 * does not matter.
 */
using Engine;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Foundation.Effects;

/// <summary>An interactable only the x-ray character can see and use (unless it was already revealed).</summary>
public class XRayHiddenObject : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    protected override void OnEnable()
    {
        foreach (var p in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(p);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
    }

    public void OnPlayerSpawned(PlayerHandle player)
    {
        // An object already revealed keeps its current state, whatever class the player has.
        if (GetComponent<PersistentXrayHiddenObject>() is { IsVisible: true }) return;
        var show = player.CharacterClass == CharacterClass.XrayTech;
        if (GetComponent<Interactable>() is { } interactable) interactable.Enabled = show;
        if (GetComponent<Collider>() is { } collider) collider.Enabled = show;
    }
}
