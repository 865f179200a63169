using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// The animation update of a raid: 30 monsters (brutes and sniffers) and the player, each a copy of its shipped body's
/// parts with its shipped controller and clips, moving at speeds between walk and run (two clips blended), a few in a
/// cross-fade at any time. Sampling, blending and writing the parts' transforms (goal: under 0.1 ms a frame, nothing
/// allocated in a steady frame).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    [Params(30)]
    public int Monsters;

    private readonly List<Animator> m_Animators = new();
    private int m_Frame;

    /// <summary>A copy of the template's object tree (names and placements only) with an animator playing its controller.</summary>
    private static Animator Rig(string template, string name)
    {
        var source = AssetDatabase.Load<SceneObject>(template);
        var root = Copy(source.Transform, null);
        root.SceneObject.Name = name;
        var animator = root.SceneObject.AddComponent<Animator>();
        animator.Controller = source.GetComponent<Animator>()!.Controller;
        return animator;
    }

    private static Transform Copy(Transform from, Transform? parent)
    {
        var o = new SceneObject(from.Name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = from.LocalPosition;
        o.Transform.LocalRotation = from.LocalRotation;
        o.Transform.LocalScale = from.LocalScale;
        foreach (var child in from.Children) Copy(child, o.Transform);
        return o.Transform;
    }

    [GlobalSetup]
    public void Setup()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        TypeRegistry.Register(typeof(global::Game.AI.Core.Behavior).Assembly);
        for (var i = 0; i < Monsters; i++)
            m_Animators.Add(Rig(i % 3 == 2 ? "AI/Monsters/Sniffer.json" : "AI/Monsters/Brute.json", "Monster " + i));
        m_Animators.Add(Rig("Characters/Templates/Scout.json", "Player"));
        for (var i = 0; i < m_Animators.Count; i++) m_Animators[i].SetFloat("Speed", 2f + (i % 5) * 0.3f);
        for (var i = 0; i < 120; i++) Step();
    }

    private void Step()
    {
        // every frame a few change speed, and every 20 frames one starts a stun (a cross-fade) or leaves it
        m_Frame++;
        for (var i = m_Frame % 7; i < m_Animators.Count; i += 7) m_Animators[i].SetFloat("Speed", 2f + ((i + m_Frame) % 5) * 0.3f);
        if (m_Frame % 20 == 0)
        {
            var a = m_Animators[(m_Frame / 20) % Monsters];
            a.SetTrigger((m_Frame / 20) % 2 == 0 ? "HitReactionBig" : "HitReactionExit");
        }
        EngineRuntime.Frame(1.0 / 60.0);
    }

    [Benchmark]
    public void Frame() => Step();
}
