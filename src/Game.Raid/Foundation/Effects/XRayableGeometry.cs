/*
 * Shows the renderer only for the x-ray class and feeds that player's position to the material.
 * Adding a player chooses the renderer state and whether Update tracks; Update then writes the
 * position when it has changed.
 */
using System.Numerics;
using Engine;
using Game.Player;

namespace Game.Foundation.Effects;

/// <summary>Geometry only the x-ray character sees; its material follows the player's position.</summary>
public class XRayableGeometry : Component
{
    private static readonly int PlayerPosId = Shader.PropertyToID("_PlayerPos");

    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    private PlayerHandle? m_Player;
    private Renderer? m_Renderer;
    private Material? m_Material;
    private Vector3 m_PlayerPosition;
    private Vector3 m_OldPLayerPosition;
    private bool m_ShouldUpdatePlayerPosition;

    protected override void OnEnable()
    {
        // Walks a copy of the set, then subscribes, so players present before enabling are handled
        // too.
        foreach (var p in m_PlayerHandleSet.ToArray()) OnPlayerAdded(p);
        m_PlayerHandleSet.ItemAdded += OnPlayerAdded;
        m_PlayerHandleSet.ItemRemoved += OnPlayerRemoved;
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerAdded;
        m_PlayerHandleSet.ItemRemoved -= OnPlayerRemoved;
    }

    private void OnPlayerAdded(PlayerHandle player)
    {
        m_Player = player;
        m_Renderer = GetComponent<Renderer>();
        m_Material = m_Renderer?.Material;
        var xray = player.CharacterClass == CharacterClass.XrayTech;
        if (m_Renderer is not null) m_Renderer.Enabled = xray;
        m_ShouldUpdatePlayerPosition = xray;
    }

    /// <summary>
    /// Only stops the position updates; the renderer keeps its state until another player is added.
    /// </summary>
    private void OnPlayerRemoved(PlayerHandle player) => m_ShouldUpdatePlayerPosition = false;

    protected override void Update()
    {
        if (!m_ShouldUpdatePlayerPosition || !m_Player.IsAlive() || m_Material is null) return;
        m_PlayerPosition = m_Player!.Transform.Position;
        // Compares squared distance, which avoids a square root: the limit is about 0.00001 units
        // squared. The old position changes only after a write, so tiny steps add up until they
        // pass it.
        if (Vector3.DistanceSquared(m_PlayerPosition, m_OldPLayerPosition) < 9.9999994e-11f) return;
        m_Material.SetVector(PlayerPosId, new Vector4(m_PlayerPosition, 0f));
        m_OldPLayerPosition = m_PlayerPosition;
    }
}
