/*
 * Checks what a copied asset takes from its source: stored values are copied, run-time fields
 * start afresh, and references to other assets stay shared unless the caller asks for them to be
 * copied. Sources come from JSON in a temporary content folder or are created in memory, then go
 * through Instantiate or CopyAsset. The constructor resets the engine and the static channel log
 * before it opens the folder, and Dispose gives the old content path back.
 */
namespace Engine.Tests.Content;

public sealed class AssetCopyTests : IDisposable
{
    private readonly ContentFolder m_Content;

    public AssetCopyTests()
    {
        EngineRuntime.Reset();
        CtChannel.Log.Clear();
        m_Content = new ContentFolder();
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void A_copy_takes_stored_fields_and_gives_run_time_fields_fresh_values()
    {
        m_Content.Write("Data/Shared.json", """{"$type": "CtChannel"}""");
        m_Content.Write("Data/Brain.json", """{"$type": "CtBrain", "m_Speed": 3, "m_Steps": [1, 2], "m_Secret": "s", "m_Shared": {"$ref": "Data/Shared.json"}}""");
        var brain = AssetDatabase.Load<CtBrain>("Data/Brain.json");
        // The value 100 differs from the initial values 7, 9 and 1 expected below, so a field
        // copied by mistake would show.
        brain.m_Ticks = 100;
        brain.m_Other = 100;
        brain.Counter = 100;

        var copy = EngineObject.Instantiate(brain);
        Assert.Equal("Brain(Clone)", copy.Name);
        Assert.Equal(3f, copy.m_Speed);
        Assert.Equal("s", copy.Secret);
        Assert.Equal(new[] { 1, 2 }, copy.m_Steps);
        // The list is a new object with equal elements, while the referenced channel asset on the
        // next line stays the same instance.
        Assert.NotSame(brain.m_Steps, copy.m_Steps);
        Assert.Same(brain.m_Shared, copy.m_Shared);
        Assert.Equal(7, copy.m_Ticks);   // [RunTime]
        Assert.Equal(9, copy.m_Other);   // [NonSerialized]
        Assert.Equal(1, copy.Counter);   // private without [Stored]
        Assert.True(copy.IsEnabled);
        // Growing the copy's list must leave the source at two elements, which proves that the
        // storage is separate.
        copy.m_Steps.Add(3);
        Assert.Equal(2, brain.m_Steps.Count);
    }

    [Fact]
    public void Content_never_sets_run_time_fields()
    {
        m_Content.Write("Data/Brain.json", """{"$type": "CtBrain", "m_Ticks": 1}""");
        // Naming a run-time field in the file fails the load instead of being skipped, and
        // FieldPath tells which field it was. The second file does the same with a private field
        // that is not stored.
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<CtBrain>("Data/Brain.json"));
        Assert.Equal("m_Ticks", e.FieldPath);
        m_Content.Write("Data/Brain2.json", """{"$type": "CtBrain", "m_Counter": 1}""");
        Assert.Equal("m_Counter", Assert.Throws<ContentException>(() => AssetDatabase.Load<CtBrain>("Data/Brain2.json")).FieldPath);
    }

    [Fact]
    public void Referenced_assets_can_be_copied_too_keeping_shared_nodes_shared()
    {
        var leaf = DataAsset.Create<CtBrain>("leaf");
        var a = DataAsset.Create<CtBrain>("a");
        var b = DataAsset.Create<CtBrain>("b");
        a.m_Child = leaf;
        b.m_Child = leaf;
        var root = DataAsset.Create<CtBrain>("root");
        root.m_Child = a;
        var holder = DataAsset.Create<CtBrain>("holder");
        // Builds the chain holder, root, a, leaf through m_Child, so the copy has to go three
        // references deep.
        holder.m_Child = root;
        root.m_Shared = DataAsset.Create<CtChannel>("chan");

        // The predicate decides for a referenced asset whether it is copied or shared. Plain
        // Instantiate, by contrast, keeps references shared, as the first test shows with
        // m_Shared.
        var copy = EngineObject.CopyAsset(holder, x => x is CtBrain);
        Assert.NotSame(root, copy.m_Child);
        Assert.NotSame(a, copy.m_Child!.m_Child);
        Assert.NotSame(leaf, copy.m_Child.m_Child!.m_Child);
        Assert.Same(root.m_Shared, copy.m_Child.m_Shared); // not a brain: shared
        // The deepest copy must be enabled too, not only the object that CopyAsset returns.
        Assert.True(copy.m_Child.m_Child.m_Child!.IsEnabled);
    }
}
