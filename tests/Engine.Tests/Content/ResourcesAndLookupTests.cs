/*
 * Covers two ways of getting at engine objects: loading files below Resources by name, and
 * searching live scenes for components by type. The constructor resets the static engine state and
 * writes one asset, one text and one template for the loading tests. Asynchronous loads and
 * deferred destruction take effect when a HeadlessHost steps a frame.
 */
namespace Engine.Tests.Content;

public sealed class ResourcesAndLookupTests : IDisposable
{
    private readonly ContentFolder m_Content;

    public ResourcesAndLookupTests()
    {
        EngineRuntime.Reset();
        // The log and the event list are static and outlive a test instance, so entries from an
        // earlier test would break the exact comparisons.
        CtChannel.Log.Clear();
        CtLink.Events.Clear();
        m_Content = new ContentFolder();
        m_Content.Write("Resources/Quality/Module_Android.json", """{"$type": "CtChannel", "m_Value": 2}""");
        m_Content.Write("Resources/Help.txt", "read me");
        m_Content.Write("Resources/Thing.json", """{"$type": "Template", "root": {"components": [{"$type": "CtLink", "m_Label": "thing"}]}}""");
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void Resources_load_by_name_as_assets_texts_and_templates()
    {
        var module = Resources.Load<CtChannel>("Quality/Module_Android");
        Assert.Equal(2, module!.m_Value);
        Assert.Equal("Module_Android", module.Name);
        // Asking for the base type returns the same instance, so one file yields one shared object
        // whichever type is requested.
        Assert.Same(module, Resources.Load<DataAsset>("Quality/Module_Android"));
        Assert.Equal("read me", Resources.LoadText("Help"));
        var thing = Resources.Load<SceneObject>("Thing")!;
        // Thing.json gives its root no name, so the object takes the file name.
        Assert.Equal("Thing", thing.Name);
        Assert.Null(Resources.Load<CtChannel>("Quality/Module_iOS"));
        // A path that climbs out of Resources gives null, just as a missing file does.
        Assert.Null(Resources.Load<CtChannel>("../escape"));
    }

    [Fact]
    public void Resources_load_asynchronously_and_unload()
    {
        var host = new HeadlessHost();
        var h = Resources.LoadAsync<CtChannel>("Quality/Module_Android");
        var missing = Resources.LoadAsync<CtChannel>("Nothing");
        // The call itself finishes nothing; one step settles both handles, the missing file
        // included.
        Assert.False(h.IsDone);
        host.Step();
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        Assert.Equal(AsyncStatus.Failed, missing.Status);
        Resources.Unload(h.Result!);
        // Compared before the next load, which enables a fresh instance.
        Assert.Equal(new[] { "enable Module_Android", "disable Module_Android" }, CtChannel.Log);
        Assert.NotSame(h.Result, Resources.Load<CtChannel>("Quality/Module_Android"));
    }

    [Fact]
    public void Lookups_find_active_components_in_scene_order_and_skip_destroyed_ones()
    {
        var host = new HeadlessHost();
        var first = new SceneObject("first");
        var inactive = new SceneObject("inactive", EngineRuntime.ActiveScene, active: false);
        var second = new SceneObject("second");
        var child = new SceneObject("child");
        // Moves child below first, so scene order becomes first, child, inactive, second, although
        // child was created last.
        child.Transform.SetParent(first.Transform, false);
        var l1 = first.AddComponent<CtLink>();
        var lc = child.AddComponent<CtEarly>();
        var li = inactive.AddComponent<CtLink>();
        var l2 = second.AddComponent<CtLink>();
        second.AddComponent<CtMarker>();
        // Disabling the component does not hide it from lookups; only an inactive object does, as
        // with li.
        l2.Enabled = false;
        var survivor = new SceneObject("survivor");
        var ls = survivor.AddComponent<CtLink>();
        SceneObject.DontDestroyOnLoad(survivor);

        Assert.Same(l1, EngineObject.FindFirstOfType<CtLink>());
        Assert.Same(lc, EngineObject.FindFirstOfType<CtEarly>());
        // lc is found too because CtEarly is a CtLink, and the object kept across loads comes
        // after those of the active scene.
        Assert.Equal(new CtLink[] { l1, lc, l2, ls }, EngineObject.FindAllOfType<CtLink>());
        Assert.Equal(new CtLink[] { l1, lc, li, l2, ls }, EngineObject.FindAllOfType<CtLink>(includeInactive: true));
        Assert.Single(EngineObject.FindAllOfType<ICtMarker>());
        EngineObject.Destroy(first);
        // Destroy takes effect during the step and takes the child along, so l1 and lc both vanish
        // and l2 becomes the first active match.
        host.Step();
        Assert.Same(l2, EngineObject.FindFirstOfType<CtLink>());
        Assert.Null(EngineObject.FindFirstOfType<CtEarly>());
    }
}
