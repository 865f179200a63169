/*
 * Runs the character's spawn, reveal, fall and respawn in a headless world, then checks two effect
 * components on their own. Spawner builds an entry point and a spawner and waits for the character
 * template; raising m_SceneReady then spawns the player, and stepping the host drives the animator
 * clips. Results are read from the player handle and from event channels loaded through
 * AssetDatabase. The effect tests need no player world, so they reset the engine runtime
 * themselves.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Player.Rooms;
using Game.World.Travel;

namespace Game.Tests.Player;

/// <summary>Spawning the shipped character and its reveal, driven by the character's own animator clips.</summary>
public sealed class RevealTests
{
    private readonly PlayerWorld m_World = new();
    private readonly VoidEvent m_SceneReady = DataAsset.Create<VoidEvent>();
    private readonly EntryPointSet m_Entries = DataAsset.Create<EntryPointSet>();
    private readonly PlayerHandleSet m_Players;
    private readonly VoidEvent m_InPosition;
    /// <summary>
    /// Counts raises rather than keeping a flag, so a test can tell exactly one "in position" from
    /// a repeated one.
    /// </summary>
    private int m_InPositionCount;

    /// <summary>
    /// The listener works only because AssetDatabase.Load hands back the same channel and set
    /// instances that the spawned character uses; a newly created event would never be raised by
    /// it.
    /// </summary>
    public RevealTests()
    {
        m_World.Floor();
        m_World.MainCamera();
        m_Players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        m_InPosition = AssetDatabase.Load<VoidEvent>("Data/Channels/PlayerInPosition.json");
        m_InPosition.OnEventRaised += () => m_InPositionCount++;
    }

    /// <summary>
    /// Builds the entry point, with or without a teleporter, and then the spawner. Both objects
    /// stay inactive until their fields are set, so that enabling them sees the finished wiring. It
    /// returns only once the character template is loaded, within 50 steps, so callers can raise
    /// m_SceneReady straight away.
    /// </summary>
    private PlayerSpawnerManager Spawner(bool withTeleporter)
    {
        var entry = new SceneObject("Entry", EngineRuntime.ActiveScene, active: false);
        entry.Transform.Position = new Vector3(2, 0, 3);
        var point = entry.AddComponent<EntryPoint>();
        point.m_EntryPointSet = m_Entries;
        if (withTeleporter)
        {
            var pad = new SceneObject("Teleporter");
            var teleporter = pad.AddComponent<InteractablePlayerTeleporter>();
            teleporter.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
            var cam = new SceneObject("Spawn Camera", EngineRuntime.ActiveScene, active: false);
            teleporter.m_SpawnVirtualCamera = cam.AddComponent<VirtualCamera>();
            point.m_InteractablePlayerTeleporter = teleporter;
        }
        entry.SetActive(true);

        var o = new SceneObject("Spawner", EngineRuntime.ActiveScene, active: false);
        var loader = o.AddComponent<CharacterLoader>();
        loader.m_MetagamePlayerCache = AssetDatabase.Load<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        var spawner = o.AddComponent<PlayerSpawnerManager>();
        spawner.m_CharacterLoader = loader;
        spawner.m_PlayerHandleSet = m_Players;
        spawner.m_EntryPointSet = m_Entries;
        spawner.m_OnSceneReadyEvent = m_SceneReady;
        o.SetActive(true);
        Assert.True(m_World.Host.StepUntil(() => loader.GetCurrentCharacterTemplate() is not null, 50));
        return spawner;
    }

    [Fact]
    public void Without_a_teleporter_the_player_is_in_position_at_once_and_a_second_ready_spawns_nothing()
    {
        var spawner = Spawner(withTeleporter: false);
        m_SceneReady.RaiseEvent();
        m_World.Host.Step();
        var player = spawner.CurrentPlayerHandle!;
        Assert.Equal(1, m_InPositionCount);
        Assert.True(player.Movement!.AllowedToMove);
        Assert.Equal(new Vector3(2, 0, 3), player.Transform.Position);
        Assert.Equal(0f, player.Animator!.GetLayerWeight(1));

        // The second raise finds a player already spawned, so still only one handle exists in the
        // scene.
        m_SceneReady.RaiseEvent();
        m_World.Host.Step();
        Assert.Single(EngineObject.FindAllOfType<PlayerHandle>());
    }

    [Fact]
    public void With_a_teleporter_the_exit_clip_ends_the_reveal()
    {
        var spawner = Spawner(withTeleporter: true);
        m_SceneReady.RaiseEvent();
        // At 1.5 seconds the teleporter animation is still playing, so the player exists but has
        // not been reported in position.
        m_World.Host.StepSeconds(1.5);
        var player = spawner.CurrentPlayerHandle!;
        Assert.Equal(0, m_InPositionCount);
        Assert.True(player.Movement!.InTeleporterAnimation);
        // While the teleporter animation runs, a request to allow movement has no effect; movement
        // comes back only when the exit clip ends.
        player.Movement.SetAllowedToMove(true);
        Assert.False(player.Movement.AllowedToMove);

        Assert.True(m_World.Host.StepUntil(() => m_InPositionCount == 1, 200));
        Assert.True(player.Movement.AllowedToMove);
        Assert.False(player.Movement.InTeleporterAnimation);
    }

    [Fact]
    public void A_fall_with_animation_lands_recovers_and_the_landing_clip_gives_movement_back()
    {
        var spawner = Spawner(withTeleporter: false);
        m_SceneReady.RaiseEvent();
        m_World.Host.StepFrames(5);
        var movement = spawner.CurrentPlayerHandle!.Movement!;
        var landed = new List<bool>();
        AssetDatabase.Load<BoolEvent>("Characters/Channels/PlayerLanded.json").OnEventRaised += landed.Add;
        // Starts the fall 6 units above the origin. The landed channel then carries true, for a
        // landing with animation, and movement stays blocked until that clip has played.
        movement.Teleport(new Vector3(0, 6f, 0), Quaternion.Identity, 0f);
        Assert.True(m_World.Host.StepUntil(() => landed.Count == 1, 200));
        Assert.True(landed[0]);
        Assert.False(movement.AllowedToMove);
        Assert.True(m_World.Host.StepUntil(() => movement.AllowedToMove, 400));
    }

    [Fact]
    public void Respawning_keeps_god_mode_and_the_place()
    {
        var spawner = Spawner(withTeleporter: false);
        m_SceneReady.RaiseEvent();
        m_World.Host.StepFrames(5);
        var first = spawner.CurrentPlayerHandle!;
        first.Cheats!.GodMode = true;
        // Moves the player away from the entry point at (2, 0, 3), so that matching X and Z after
        // the respawn prove the place was kept and not reset to the entry.
        first.Movement!.Teleport(new Vector3(1, 0, -2), Quaternion.Identity, 0f);
        spawner.RespawnPlayer();
        m_World.Host.Step();
        var second = spawner.CurrentPlayerHandle!;
        Assert.NotSame(first, second);
        Assert.True(second.Cheats!.GodMode);
        Assert.Equal(1f, second.Transform.Position.X, 3);
        Assert.Equal(-2f, second.Transform.Position.Z, 3);
        // The shared set must point to the new handle, or its readers would go on using the
        // replaced player.
        Assert.Same(second, m_Players.FirstPlayerHandle);
    }
}

public sealed class PlayerFxTests
{
    [Fact]
    public void Showing_one_gadget_model_hides_the_others_and_hiding_hides_all()
    {
        EngineRuntime.Reset();
        var fx = new SceneObject("Player").AddComponent<Player_FX>();
        fx.m_TeslaGadget = new SceneObject("Tesla").AddComponent<MeshRenderer>();
        fx.m_SlimeGadget = new SceneObject("Slime").AddComponent<MeshRenderer>();
        fx.m_AirGadget = new SceneObject("Air").AddComponent<MeshRenderer>();
        fx.ShowTeslaGadget();
        // Shown straight after the Tesla model, so the middle true also proves that showing one
        // model switches off the one before.
        fx.ShowSlimeGadget();
        Assert.Equal(new[] { false, true, false }, new[] { fx.m_TeslaGadget.Enabled, fx.m_SlimeGadget.Enabled, fx.m_AirGadget.Enabled });
        fx.HideVacuumGadget();
        Assert.Equal(new[] { false, false, false }, new[] { fx.m_TeslaGadget.Enabled, fx.m_SlimeGadget.Enabled, fx.m_AirGadget.Enabled });
    }

    [Fact]
    public void The_area_fire_effect_appears_where_the_animated_character_stands_and_goes_later()
    {
        EngineRuntime.Reset();
        var spawner = new SceneObject("Spawner");
        spawner.Transform.Position = new Vector3(-10, 0, 0);
        var character = new SceneObject("Player");
        character.Transform.SetParent(spawner.Transform, false);
        // The character is a child offset from its spawner: -10 + 13 gives world X 3. An effect
        // placed by local position would land at X 13 instead, which the check on the clone would
        // catch.
        character.Transform.LocalPosition = new Vector3(13, 0, 4);
        var animator = character.AddComponent<Animator>();
        var fire = new Player_AOE_Fire { particle = new SceneObject("Sparks") };
        fire.OnStateEnter(animator, default, 0);
        // The clone's name also starts with "Sparks", so the template is ruled out by reference.
        var clone = EngineRuntime.ActiveScene.RootObjects.Last(o => o.Name.StartsWith("Sparks") && !ReferenceEquals(o, fire.particle));
        Assert.Equal(new Vector3(3, 0, 4), clone.Transform.Position);
        fire.OnStateExit(animator, default, 0);
        var host = new HeadlessHost(0.02);
        // Exit only schedules the removal. The clone is still alive 2.9 seconds later and gone by
        // 3.1, which pins the delay to about 3 seconds without depending on the exact frame.
        host.StepSeconds(2.9);
        Assert.True(clone.IsAlive());
        host.StepSeconds(0.2);
        Assert.False(clone.IsAlive());
    }
}
