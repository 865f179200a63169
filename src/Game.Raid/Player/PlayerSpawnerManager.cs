/*
 * Puts the player's character into the level and replaces it on demand. The scene-ready event
 * leads to Spawn, which instantiates the loaded template at the intended arrival and records its
 * handle, and then to the Reveal routine. RespawnPlayer and the two swap methods go through the
 * same Spawn, but skip the reveal and restore the former pose. They share m_CurrentPlayerHandle,
 * and the character loader must hold a template before Spawn can succeed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Interactables;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.World;

namespace Game.Player;

/// <summary>
/// Spawns the player's character at the level's entry point once the level is ready, equips the saved kit and plays
/// the reveal; respawns it in place when the developer cheats change the character or the gadgets.
/// </summary>
public class PlayerSpawnerManager : Component
{
    [Required] public CharacterLoader m_CharacterLoader = null!;
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    [Required] public IArrivalPoints m_EntryPointSet = null!;
    [Required] public MetagamePlayerCache? m_MetagamePlayerCache;
    public float m_SpawnAnimationDelay = 1f;
    [Required] public VoidEvent m_OnSceneReadyEvent = null!;

    private PlayerHandle? m_CurrentPlayerHandle;

    public IArrivalPoints EntryPointSet => m_EntryPointSet;

    /// <summary>
    /// The field can still refer to a character that has been destroyed, so such a handle is turned
    /// into null here and callers need a single null test.
    /// </summary>
    public PlayerHandle? CurrentPlayerHandle => m_CurrentPlayerHandle.IsAlive() ? m_CurrentPlayerHandle : null;

    protected override void OnEnable()
    {
        m_OnSceneReadyEvent.Listen(this, OnSceneReady);
    }

    protected override void OnDestroy()
    {
        if (m_CurrentPlayerHandle.IsAlive()) Destroy(m_CurrentPlayerHandle!.SceneObject);
        m_CurrentPlayerHandle = null;
    }

    private void OnSceneReady()
    {
        // The scene-ready notice can come more than once, so a living player is kept and is
        // neither spawned nor revealed again.
        if (CurrentPlayerHandle is not null || !IsActiveAndEnabled) return;
        var handle = Spawn();
        if (handle is null) return;
        var teleporter = m_EntryPointSet.GetIntendedArrival()?.PlayerTeleporter;
        // Without a teleporter at the arrival the delay is 0 and Reveal does not wait.
        StartRoutine(Reveal(handle, teleporter is null ? 0f : m_SpawnAnimationDelay));
    }

    private PlayerHandle? Spawn()
    {
        var template = m_CharacterLoader.GetCurrentCharacterTemplate();
        if (template is null)
        {
            Log.Error("PlayerSpawnerManager: no character template is loaded; the player cannot be spawned.");
            return null;
        }
        var entry = m_EntryPointSet.GetIntendedArrival();
        // With no arrival point the character appears at this component's own transform, which is
        // its parent in either case.
        var at = entry?.SpawnPosition ?? Transform;
        var character = Instantiate(template, at.Position, at.Rotation, Transform);
        var handle = character.GetComponent<PlayerHandle>();
        if (handle is null)
        {
            Log.Error($"PlayerSpawnerManager: the character template '{template.Name}' has no PlayerHandle.");
            return null;
        }
        if (handle.Gadgets is { } gadgets && m_MetagamePlayerCache is not null) gadgets.CurrentKit = m_MetagamePlayerCache.GetSavedPlayerKit();
        if (entry?.GetComponent<IEntryWalk>() is { } autoMove) autoMove.StartEntryWalk();
        else if (handle.Movement is { } movement)
        {
            movement.ClearMoveTowardsTarget();
            movement.ClearMoveTowardsDirection(true);
        }
        // Stored last, so both failure returns above leave the field as it was.
        m_CurrentPlayerHandle = handle;
        return handle;
    }

    private static IEnumerator Reveal(PlayerHandle handle, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // The character may have been destroyed or replaced during the wait.
        if (handle.IsAlive()) handle.Movement?.OnBeforeTeleporterExitStarted();
    }

    /// <summary>Respawns the character in place, keeping its god mode and skipping the reveal.</summary>
    public void RespawnPlayer()
    {
        var current = CurrentPlayerHandle;
        // Read before the destroy. With no living player god mode falls back to false and the pose
        // stays null, so the new character keeps the pose Spawn gave it.
        var godMode = current?.Cheats?.GodMode ?? false;
        var position = current?.Transform.Position;
        var rotation = current?.Transform.LocalRotation;
        if (current is not null)
        {
            // leave the set now: the destroy itself is deferred to the end of the frame
            current.SceneObject.SetActive(false);
            Destroy(current.SceneObject);
        }
        m_CurrentPlayerHandle = null;
        var handle = Spawn();
        if (handle is null) return;
        if (handle.Cheats is { } cheats) cheats.GodMode = godMode;
        handle.Movement?.SkipRevealAnimation();
        if (position is { } p) handle.Transform.Position = p;
        if (rotation is { } r) handle.Transform.LocalRotation = r;
    }

    public async Task SwapCharacterAsync(PlayerCharacter? character)
    {
        // A null character leaves the cached choice alone, but the reload and respawn still
        // follow.
        if (character is not null && m_MetagamePlayerCache is not null) m_MetagamePlayerCache.CurrentPlayerCharacterID = character.ID;
        await ReloadAndRespawnAsync();
    }

    public Task SwapGadgetAsync(Gadget? gadget) => ReloadAndRespawnAsync();

    private async Task ReloadAndRespawnAsync()
    {
        // The pose is taken before the load is awaited, because RespawnPlayer reads its own after
        // it: a player who moves from x = 2 to x = 5 meanwhile is put back at 2.
        var current = CurrentPlayerHandle;
        Vector3? position = current?.Transform.Position;
        Quaternion? rotation = current?.Transform.Rotation;
        m_CharacterLoader.ReleaseAssets();
        await m_CharacterLoader.LoadAssetsAsync();
        RespawnPlayer();
        if (CurrentPlayerHandle is { } handle)
        {
            if (position is { } p) handle.Transform.Position = p;
            if (rotation is { } r) handle.Transform.Rotation = r;
        }
    }
}
