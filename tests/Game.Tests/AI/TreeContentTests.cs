/*
 * Checks which behavior tree files load, which are turned down, and what a monster does with a
 * broken tree. Most tests write JSON into their own content folder and load it by its relative
 * path. BehaviorTree.Load throws a ContentException on a bad file, while AssetDatabase.Load still
 * hands back the asset, and the monster given it ends up without a tree and with an error in the
 * log. The last test turns to the shipped content instead. Log and content settings are static, so
 * Dispose has to put them back after each test.
 */
using Engine;
using Engine.Tests.Content;
using Game.AI;
using Game.AI.Core;

namespace Game.Tests.AI;

/// <summary>Trees as designer files: what loading accepts and what it rejects.</summary>
public sealed class TreeContentTests : IDisposable
{
    private readonly ContentFolder m_Content = new();

    public TreeContentTests()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        Log.WriteToConsole = true;
        m_Content.Dispose();
        // Null goes back to the default content folder; otherwise later tests would look for
        // content in the folder just disposed.
        Application.ContentPath = null!;
    }

    /// <summary>
    /// One node is given by its full type name and the others by the short class name, so a load of
    /// this text covers both forms.
    /// </summary>
    private const string Good = """
        { "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child":
          { "$type": "Selector", "m_Title": "Top", "m_Children": [
            { "$type": "ConditionExists", "m_Variable": "IsStunned" },
            { "$type": "Game.AI.Actions.Wait", "m_Duration": { "m_Source": "LocalVariable", "m_LocalVariableItem": "AttackRecoverTime" } },
            { "$type": "Conditions", "m_Exists": [ { "m_Variable": "CanSeePlayer", "m_Comparison": "NotExists" } ] } ] } } }
        """;

    [Fact]
    public void A_tree_file_loads_its_nodes_by_class_name_with_their_stored_fields()
    {
        m_Content.Write("AI/Good.json", Good);
        var tree = BehaviorTree.Load("AI/Good.json");
        var top = (Game.AI.Composites.Selector)((AiNodeRoot)tree.RootNode!).m_Child!;
        Assert.Equal("Top", top.m_Title);
        var wait = (Game.AI.Actions.Wait)top.m_Children[1];
        // The enum fields are stored as names in the file, so this also checks that they are read
        // back as the right members.
        Assert.Equal((AIVariable.ItemSource.LocalVariable, LocalVariableItems.AttackRecoverTime), (wait.m_Duration.m_Source, wait.m_Duration.m_LocalVariableItem));
        // Validate returns the problem as its result, and null means that none was found.
        Assert.Null(tree.Validate());
    }

    /// <summary>
    /// Each row holds a file, the path of the faulty field and the problem text. For a missing
    /// child the path names the empty field itself: in the last row the Inverter at
    /// m_Children[1].m_Child lacks its own m_Child. m_State is a member of nodes, yet it is
    /// run-time state and a file may not set it.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "Dance" } } }""", "m_RootNode.m_Child.$type", "unknown type 'Dance'")]
    [InlineData("""{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "Repeat", "m_Forever": true } } }""", "m_RootNode.m_Child.m_Forever", "unknown field 'm_Forever'")]
    [InlineData("""{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "Selector", "m_State": "Success" } } }""", "m_RootNode.m_Child.m_State", "unknown field 'm_State'")]
    [InlineData("""{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot" } }""", "m_RootNode.m_Child", "the root node has no child")]
    [InlineData("""{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "Repeat" } } }""", "m_RootNode.m_Child.m_Child", "a decorator node needs a child")]
    [InlineData("""{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "Sequencer", "m_Children": [ { "$type": "ConditionExists" }, { "$type": "Succeed", "m_Child": { "$type": "Inverter" } } ] } } }""", "m_RootNode.m_Child.m_Children[1].m_Child.m_Child", "a decorator node needs a child")]
    public void Loading_rejects_unknown_nodes_and_fields_and_a_root_or_decorator_without_a_child(string json, string path, string problem)
    {
        m_Content.Write("AI/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => BehaviorTree.Load("AI/Bad.json"));
        Assert.Contains("AI/Bad.json", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Loading_rejects_a_cycle_of_tree_references_with_the_circular_reference_message()
    {
        m_Content.Write("AI/A.json", """{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "BehaviorTreeReferenceNode", "m_Title": "To B", "m_BehaviorTree": {"$ref": "AI/B.json"} } } }""");
        m_Content.Write("AI/B.json", """{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "BehaviorTreeReferenceNode", "m_Title": "To A", "m_BehaviorTree": {"$ref": "AI/A.json"} } } }""");
        var e = Assert.Throws<ContentException>(() => BehaviorTree.Load("AI/A.json"));
        // The cycle runs from A to B and back. The message names the node that closes it, "To A"
        // in the second file, and the tree it leads back to.
        Assert.Contains("Behavior Tree Node (To A) has a circular reference to the behavior tree (A)", e.Message);
    }

    [Fact]
    public void A_monster_whose_tree_has_a_cycle_goes_without_a_tree_and_logs_why()
    {
        m_Content.Write("AI/A.json", """{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "BehaviorTreeReferenceNode", "m_Title": "Loop", "m_BehaviorTree": {"$ref": "AI/A.json"} } } }""");
        var errors = new List<string>();
        // Subscribed before the load, so errors from loading and from the monster's start are both
        // collected.
        Log.MessageLogged += (t, m) => { if (t == LogType.Error) errors.Add(m); };
        var asset = AssetDatabase.Load<BehaviorTree>("AI/A.json");

        var monster = AiTestKit.CreateMonster("Looper", (_, b) => b.m_Tree = asset);
        new HeadlessHost(0.1).StepFrames(2);

        Assert.Null(monster.Tree);
        Assert.Contains(errors, m => m.Contains("Looper") && m.Contains("circular reference"));
        // The shared asset was not run: m_Started is false, and Running is simply the state of a
        // node that hasn't started.
        Assert.Equal(AiNode.State.Running, asset.RootNode!.m_State);
        Assert.False(asset.RootNode.m_Started);
    }

    [Fact]
    public void A_monster_whose_tree_has_a_decorator_without_a_child_goes_without_a_tree_and_logs_where()
    {
        m_Content.Write("AI/Hollow.json", """{ "$type": "BehaviorTree", "m_RootNode": { "$type": "AiNodeRoot", "m_Child": { "$type": "Selector", "m_Children": [ { "$type": "Failure" } ] } } }""");
        var errors = new List<string>();
        Log.MessageLogged += (t, m) => { if (t == LogType.Error) errors.Add(m); };
        var asset = AssetDatabase.Load<BehaviorTree>("AI/Hollow.json");
        // The fault is logged at load with the file and the path down to the childless Failure
        // node, but the asset is still returned and can be given to a monster.
        Assert.Contains(errors, m => m.Contains("AI/Hollow.json") && m.Contains("m_RootNode.m_Child.m_Children[0].m_Child"));

        var monster = AiTestKit.CreateMonster("Hollow", (_, b) => b.m_Tree = asset);
        new HeadlessHost(0.1).StepFrames(2);
        Assert.Null(monster.Tree);
        // The monster checks the tree again for itself and logs under its own name, so a faulty
        // asset is reported twice.
        Assert.Contains(errors, m => m.Contains("Hollow") && m.Contains(BehaviorTree.DecoratorWithoutChild));
    }

    [Fact]
    public void The_shipped_trees_load_and_clone()
    {
        Application.ContentPath = null!;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Application.ContentPath, "AI", "Trees"), "*.json", SearchOption.AllDirectories))
        {
            // Turns the file into the form Load is given elsewhere: relative to the content
            // folder, with forward slashes on every platform.
            var path = Path.GetRelativePath(Application.ContentPath, file).Replace('\\', '/');
            var tree = BehaviorTree.Load(path);
            // Cloning goes beyond parsing: it has to carry the nodes over into the copy, and an
            // empty node list would mean a tree with nothing to run.
            Assert.NotEmpty(tree.Clone().Nodes);
        }
    }
}
