using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.Tests.AI;

/// <summary>A node whose results are scripted per tick; counts its hooks.</summary>
internal sealed class ScriptedNode : AiNodeAction
{
    private readonly Queue<State> m_Results = new();

    public ScriptedNode()
    {
    }

    public ScriptedNode(params State[] results)
    {
        foreach (var r in results) m_Results.Enqueue(r);
    }

    /// <summary>What it answers once the script is used up.</summary>
    public State Then = State.Success;

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public int Ticks { get; private set; }

    public List<string>? Journal { get; set; }

    public static ScriptedNode Always(State state, string? title = null) => new() { Then = state, m_Title = title ?? "" };

    protected override void OnStart() => Starts++;

    protected override void OnStop() => Stops++;

    protected override State OnUpdate()
    {
        Ticks++;
        Journal?.Add("tick " + m_Title);
        return m_Results.Count > 0 ? m_Results.Dequeue() : Then;
    }
}

/// <summary>Builds monsters and bound node graphs on the real engine.</summary>
internal static class AiTestKit
{
    /// <summary>A monster object with a behaviour manager and a driver, enabled after <paramref name="setup"/>.</summary>
    public static Behavior CreateMonster(string name = "Monster", Action<SceneObject, Behavior>? setup = null, bool withManager = true)
    {
        var scene = EngineRuntime.ActiveScene;
        var so = new SceneObject(name, scene, false);
        if (withManager) so.AddComponent<BehaviorManager>();
        var behavior = so.AddComponent<Behavior>();
        behavior.m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
        setup?.Invoke(so, behavior);
        so.SetActive(true);
        return behavior;
    }

    /// <summary>Binds a node graph to a fresh monster, as the driver binds a cloned tree.</summary>
    public static Blackboard Bind(AiNode root, out Behavior monster)
    {
        monster = CreateMonster();
        var ctx = Context.CreateFromSceneObject(monster.SceneObject);
        var behavior = monster;
        BehaviorTree.Traverse(root, n => n.Bind(ctx, behavior.Blackboard, behavior.LocalVariables, behavior.GlobalVariables));
        return monster.Blackboard;
    }

    public static Blackboard Bind(AiNode root) => Bind(root, out _);

    public static BehaviorTree Tree(AiNode child, string name = "Tree")
    {
        var tree = DataAsset.Create<BehaviorTree>(name);
        tree.m_RootNode = new AiNodeRoot { m_Child = child };
        return tree;
    }

    public static T With<T>(this T composite, params AiNode[] children) where T : AiNodeComposite
    {
        composite.m_Children.AddRange(children);
        return composite;
    }

    public static T Around<T>(this T decorator, AiNode child) where T : AiNodeDecorator
    {
        decorator.m_Child = child;
        return decorator;
    }

    public static AiNode.State[] Tick(AiNode node, int times)
    {
        var results = new AiNode.State[times];
        for (var i = 0; i < times; i++) results[i] = node.Update();
        return results;
    }
}
