using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.Monster.AiTasks;
using Game.Player;

namespace Benchmarks.AI;

/// <summary>The furnished Manor hall loaded on its own (no spawners run), with the player standing in the foyer as monsters sense and strike it.</summary>
internal static class HallStage
{
    /// <summary>Loads the hall on a fresh engine; throws when it does not load.</summary>
    public static Scene Load(out HeadlessHost host)
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        global::Engine.Log.WriteToConsole = false;
        TypeRegistry.Register(typeof(Behavior).Assembly);
        host = new HeadlessHost(1.0 / 60.0);
        var load = SceneManager.LoadSceneAsync("Scenes/Levels/Manor/Hall.json");
        if (!host.StepUntil(() => load.IsDone, 100) || load.Status != AsyncStatus.Succeeded)
            throw new InvalidOperationException($"the hall did not load: {load.Error?.Message}");
        return load.Result!;
    }

    /// <summary>The player, as the monsters see and strike it: its handle, detection radii, effects and body.</summary>
    public static PlayerHandle Player(Scene hall)
    {
        var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        var player = new SceneObject("Player", hall, false) { Layer = Layers.NameToLayer("Player") };
        player.Transform.Position = new Vector3(1, 0, -1);
        var handle = player.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = players;
        var detection = player.AddComponent<PlayerDetection>();
        detection.m_SightDetection = new PlayerDetection.DetectionRange { m_IdleRadius = 3, m_WalkRadius = 3, m_DodgeRadius = 3 };
        detection.m_SoundDetection = new PlayerDetection.DetectionRange { m_IdleRadius = 1.5f, m_WalkRadius = 1.5f, m_DodgeRadius = 1.5f };
        detection.m_CurrentSightRadius = 3;
        detection.m_CurrentSoundRadius = 1.5f;
        player.AddComponent<PlayerEffects>().m_AttackManager = AssetDatabase.Load<AttackManager>("Data/Loot/AttackManager.json");
        var body = player.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Height = 1.8f;
        body.Radius = 0.4f;
        player.SetActive(true);
        return handle;
    }

    /// <summary>A guard post at the point, as a step of the given length.</summary>
    public static MonsterTaskManager.ActionDetails Post(Scene scene, string name, Vector3 at, float duration)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = at;
        return new MonsterTaskManager.ActionDetails { AiTask = o.AddComponent<SimpleGuardTask>(), Duration = duration };
    }
}
