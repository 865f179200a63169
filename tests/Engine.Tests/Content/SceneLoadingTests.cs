/*
 * Runs scene and asset loads against JSON files in a temporary content folder and steps the engine
 * frame by frame, so each test can say in which frame a result may appear. The constructor resets
 * the runtime and the static event lists, then writes a small set of content that the tests share
 * and sometimes add to. A test starts an operation, steps m_Host until its handle is done, and
 * inspects the handle, the scene graph or CtLink.Events, where the test component records its
 * lifecycle calls. Dispose gives the engine its former content path back.
 */
using System.Collections;

namespace Engine.Tests.Content;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly ContentFolder m_Content;
    /// <summary>
    /// A field initializer runs before the constructor body, so the host already exists when
    /// EngineRuntime.Reset is called. Loads make no progress on their own here: a test that forgets
    /// to step this host sees its handle stay unfinished.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, but the engine state and the two lists are static
    /// and outlive it. Without the clearing, tests that compare CtLink.Events with an exact list
    /// would also see entries from earlier tests.
    /// </summary>
    public SceneLoadingTests()
    {
        EngineRuntime.Reset();
        CtLink.Events.Clear();
        CtChannel.Log.Clear();
        m_Content = new ContentFolder();
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel", "m_Value": 7}""");
        // Object A refers forward to B and to linkB, which come later in the text, so the file
        // loads only if references are resolved after the objects are known. Two details shape the
        // expected events: linkB is disabled and Child is inactive. Changing either alters the
        // event list in the first test.
        m_Content.Write("Scenes/Level.json", """
            {"$type": "Scene", "objects": [
              {"$id": "a", "name": "A", "layer": "Player", "tag": "Respawn", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
               "components": [{"$type": "CtLink", "$id": "linkA", "m_Label": "a",
                               "m_Object": {"$ref": "#b"}, "m_Transform": {"$ref": "#b"}, "m_Link": {"$ref": "#linkB"},
                               "m_Links": [{"$ref": "#b"}, {"$ref": "#linkA"}], "m_Marker": {"$ref": "#b"},
                               "m_Channel": {"$ref": "Data/Chan.json"}}],
               "children": [{"name": "Child", "active": false, "components": [{"$type": "CtLink", "m_Label": "child"}]}]},
              {"$id": "b", "name": "B", "components": [{"$type": "CtLink", "$id": "linkB", "m_Label": "b", "enabled": false}, {"$type": "CtMarker"}]}
            ]}
            """);
        // The scene's name differs from its file name and it carries a GUID, so tests can tell a
        // name taken from the content from one taken from the path, and can load it by either key.
        m_Content.Write("Scenes/Empty.json", """{"guid": "5ce0e000-0000-4000-8000-000000000001", "$type": "Scene", "name": "Empty Room"}""");
    }

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Pins the load to three frames: read, build, activate. User code must not run before the
    /// third, so a caller can still attach to the handle after the call returns.
    /// </summary>
    [Fact]
    public void A_load_completes_over_frames_never_inside_the_call()
    {
        var h = SceneManager.LoadSceneAsync("Scenes/Level.json");
        Assert.False(h.IsDone);
        // A handle is valid from the moment it is returned, well before it is done; validity ends
        // with an unload or a failure.
        Assert.True(h.IsValid);
        Assert.Empty(CtLink.Events);
        m_Host.Step(); // read
        Assert.False(h.IsDone);
        m_Host.Step(); // build
        Assert.False(h.IsDone);
        Assert.Empty(CtLink.Events);
        // After the build step the objects exist only for the loader: the scene is not listed
        // until it is activated.
        Assert.DoesNotContain("Level", SceneManager.LoadedSceneNames);
        m_Host.Step(); // activate; starts run in the same frame
        Assert.True(h.IsDone);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        Assert.Equal("Level", h.Result!.Name);
        // Traced from Level.json: A is active and enabled, so it gets Awake and OnEnable. B's link
        // is disabled, so it gets Awake alone and no Start. Child is inactive and records nothing.
        // Start comes last, after the whole scene has woken.
        Assert.Equal(new[] { "Awake a", "OnEnable a", "Awake b", "Start a" }, CtLink.Events);
        Assert.True(h.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void References_inside_a_scene_reach_objects_components_and_transforms()
    {
        var h = SceneManager.LoadSceneAsync("Scenes/Level.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        var scene = h.Result!;
        var a = scene.RootObjects[0];
        var b = scene.RootObjects[1];
        var linkA = a.GetComponent<CtLink>()!;
        var linkB = b.GetComponent<CtLink>()!;
        // The same text, {"$ref": "#b"}, is used for m_Object, m_Transform and m_Marker. The type
        // of the receiving field decides whether it yields the object, its transform or a matching
        // component on it.
        Assert.Same(b, linkA.m_Object);
        Assert.Same(b.Transform, linkA.m_Transform);
        Assert.Same(linkB, linkA.m_Link);
        // The list mixes both forms: "#b" names an object and gives its CtLink, while "#linkA"
        // names the component directly and points back at its own owner. File order is kept.
        Assert.Equal(new[] { linkB, linkA }, linkA.m_Links);
        Assert.Same(b.GetComponent<CtMarker>(), linkA.m_Marker);
        Assert.Equal(7, linkA.m_Channel!.m_Value);
        Assert.False(linkB.Enabled);
        Assert.Equal(Layers.NameToLayer("Player"), a.Layer);
        Assert.Equal("Respawn", a.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.LocalPosition);
        // The file gives the scale as the single number 2, which is spread over the three axes.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), a.Transform.LocalScale);
        var child = a.Transform.Find("Child")!.SceneObject;
        Assert.False(child.ActiveSelf);
        // Awake was held back while the child was inactive, so activating it now is what triggers
        // the call.
        child.SetActive(true);
        Assert.Contains("Awake child", CtLink.Events);
    }

    /// <summary>
    /// One scene is asked for by path and the other by GUID in the same frame. The first one loaded
    /// becomes the active scene and stays so until SetActiveScene is called; finishing a later
    /// additive load does not change it.
    /// </summary>
    [Fact]
    public void Scenes_load_additively_and_the_names_are_in_load_order()
    {
        var level = SceneManager.LoadSceneAsync("Scenes/Level.json");
        var empty = SceneManager.LoadSceneAsync("5ce0e000-0000-4000-8000-000000000001");
        m_Host.StepUntil(() => level.IsDone && empty.IsDone, 10);
        Assert.Equal(new[] { "Level", "Empty Room" }, SceneManager.LoadedSceneNames);
        Assert.Same(level.Result, SceneManager.ActiveScene); // the engine's empty start scene gave way
        SceneManager.SetActiveScene(empty.Result!);
        Assert.Same(empty.Result, SceneManager.ActiveScene);
        Assert.Same(empty.Result, SceneManager.GetSceneByName("Empty Room"));
    }

    /// <summary>
    /// Unloading is deferred like loading: right after the call the scene's handle is still valid,
    /// and one step later the scene, its objects and the handle are gone.
    /// </summary>
    [Fact]
    public void Unload_destroys_the_scene_and_ends_the_handle_after_the_call()
    {
        var unloading = new List<string>();
        SceneManager.SceneUnloading += s => unloading.Add(s.Name + ":" + s.RootCount);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        var h = SceneManager.LoadSceneAsync("Scenes/Level.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(new[] { "Level" }, loaded);
        // Taken before the unload, because afterwards there is no way to look the component up;
        // the reference is kept to show that the object itself reports being dead.
        var link = EngineObject.FindFirstOfType<CtLink>()!;
        var u = SceneManager.UnloadSceneAsync(h);
        Assert.False(u.IsDone);
        Assert.True(h.IsValid);
        m_Host.Step();
        Assert.Equal(AsyncStatus.Succeeded, u.Status);
        // The recorded root count is 2, so SceneUnloading is raised while A and B are still in the
        // scene and a listener can still read them.
        Assert.Equal(new[] { "Level:2" }, unloading);
        Assert.False(h.IsValid);
        Assert.False(link.IsAlive());
        Assert.DoesNotContain("Level", SceneManager.LoadedSceneNames);
        Assert.Null(EngineObject.FindFirstOfType<CtLink>(true));
    }

    /// <summary>
    /// The early unload does not cancel the load. The load runs to success first, then the unload
    /// takes the scene away, so both handles end as Succeeded.
    /// </summary>
    [Fact]
    public void An_unload_asked_during_the_load_waits_for_it()
    {
        var h = SceneManager.LoadSceneAsync("Scenes/Level.json");
        var u = SceneManager.UnloadSceneAsync(h);
        m_Host.StepUntil(() => u.IsDone, 10);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        Assert.Equal(AsyncStatus.Succeeded, u.Status);
        Assert.DoesNotContain("Level", SceneManager.LoadedSceneNames);
    }

    /// <summary>
    /// The scene file names this type by its bare name in "$type", so the type lookup has to find
    /// private nested components too. Renaming the class breaks the JSON in the test below.
    /// </summary>
    private sealed class SelfUnloader : Component
    {
        public AsyncOperationHandle? Handle;
        protected internal override void Start() => Handle = SceneManager.UnloadOwnSceneAsync(this);
    }

    [Fact]
    public void A_component_can_unload_its_own_scene()
    {
        // Start runs in the frame that activates the scene, so Handle is already set once the load
        // is done. The unload it asked for finishes on the following step, after the component's
        // own call has returned.
        m_Content.Write("Scenes/Self.json", """{"$type": "Scene", "objects": [{"name": "S", "components": [{"$type": "SelfUnloader"}]}]}""");
        var h = SceneManager.LoadSceneAsync("Scenes/Self.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        var c = h.Result!.RootObjects[0].GetComponent<SelfUnloader>()!;
        Assert.NotNull(c.Handle);
        m_Host.Step();
        Assert.Equal(AsyncStatus.Succeeded, c.Handle!.Status);
        Assert.False(h.IsValid);
    }

    /// <summary>
    /// Loading one scene file twice gives two independent scenes, and each reference tracks only
    /// the one it loaded. Unloading through r1 must therefore leave r2's scene and handle as they
    /// were.
    /// </summary>
    [Fact]
    public void Two_references_to_one_scene_keep_separate_handles()
    {
        var r1 = new SceneReference("Scenes/Empty.json");
        var r2 = new SceneReference("Scenes/Empty.json");
        Assert.Equal(r1.AssetGUID, r2.AssetGUID);
        // The reference was made from a path, yet reports the GUID written in the file.
        Assert.Equal("5ce0e000-0000-4000-8000-000000000001", r1.AssetGUID);
        var h1 = r1.LoadSceneAsync();
        var h2 = r2.LoadSceneAsync();
        Assert.True(r1.IsSceneLoaded && r2.IsSceneLoaded); // valid from the start of the load
        Assert.NotSame(h1, h2);
        m_Host.StepUntil(() => h1.IsDone && h2.IsDone, 10);
        Assert.NotSame(h1.Result, h2.Result);
        Assert.Equal(2, SceneManager.LoadedSceneNames.Count(n => n == "Empty Room"));
        var u = r1.UnloadScene();
        m_Host.StepUntil(() => u.IsDone, 10);
        Assert.False(r1.IsSceneLoaded);
        Assert.True(r2.IsSceneLoaded);
        // This overload of Assert.Single counts only entries equal to the given name, so other
        // loaded scenes would not disturb it. Two "Empty Room" entries have become one.
        Assert.Single(SceneManager.LoadedSceneNames, "Empty Room");
        Assert.Same(h2.Result, r2.LoadedScene);
    }

    /// <summary>
    /// A missing file does not throw from the call. The failure reaches the caller through the
    /// handle's status and error, its faulted task and the Completed event.
    /// </summary>
    [Fact]
    public void A_failed_load_is_reported_to_the_handle_the_task_and_the_completed_event()
    {
        var h = SceneManager.LoadSceneAsync("Scenes/Nowhere.json");
        AsyncHandle? seen = null;
        // Subscribing after the call is in time, because a load does not complete inside the call
        // that starts it.
        h.Completed += x => seen = x;
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Same(h, seen);
        Assert.Equal(AsyncStatus.Failed, h.Status);
        Assert.Contains("Scenes/Nowhere.json", h.Error!.Message);
        Assert.True(h.Task.IsFaulted);
        // Unloading a scene that failed to load ends too, as Failed, so code waiting on the second
        // handle is not left hanging.
        var u = SceneManager.UnloadSceneAsync(h);
        m_Host.StepUntil(() => u.IsDone, 10);
        Assert.Equal(AsyncStatus.Failed, u.Status);
    }

    /// <summary>
    /// Marks gets one entry before the yield and one after it, so a count of 2 means the routine
    /// was resumed by the finished handle. The second entry holds the status seen at that point.
    /// </summary>
    private sealed class Loader : Component
    {
        public readonly List<string> Marks = new();

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            var h = SceneManager.LoadSceneAsync("Scenes/Empty.json");
            Marks.Add("started");
            yield return h;
            Marks.Add("loaded " + h.Status + " at " + Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_and_async_code_can_await_it()
    {
        var o = new SceneObject("loader");
        var loader = o.AddComponent<Loader>();
        m_Host.StepUntil(() => loader.Marks.Count == 2, 10);
        Assert.Equal("started", loader.Marks[0]);
        // Only the beginning is compared, since the entry ends with the frame number.
        Assert.StartsWith("loaded Succeeded", loader.Marks[1]);

        Scene? awaited = null;
        async Task LoadAsync() => awaited = await SceneManager.LoadSceneAsync("Scenes/Level.json");
        // The local function runs up to its await at once and returns an unfinished task. The host
        // must then be stepped for the load to finish and the await to resume; what the await
        // yields is the scene, not the handle.
        var task = LoadAsync();
        Assert.True(m_Host.StepUntil(() => task.IsCompleted, 10));
        Assert.Equal("Level", awaited!.Name);
    }

    /// <summary>
    /// Five steps are more than the three a normal load needs, so an unfinished handle here shows
    /// that the load is held before activation and not merely slow. After Activate, one step is
    /// enough to wake the objects and finish.
    /// </summary>
    [Fact]
    public void A_load_that_does_not_activate_on_load_waits_for_Activate()
    {
        var h = SceneManager.LoadSceneAsync("Scenes/Level.json", activateOnLoad: false);
        m_Host.StepFrames(5);
        Assert.False(h.IsDone);
        Assert.Empty(CtLink.Events);
        h.Activate();
        m_Host.Step();
        Assert.True(h.IsDone);
        Assert.Contains("Awake a", CtLink.Events);
    }

    /// <summary>
    /// With additive set to false, the new scene replaces what was loaded. The first handle turns
    /// invalid although nobody asked for its unload, so code that keeps scene handles must check
    /// IsValid after a single load.
    /// </summary>
    [Fact]
    public void A_single_load_unloads_the_other_scenes()
    {
        var first = SceneManager.LoadSceneAsync("Scenes/Level.json");
        m_Host.StepUntil(() => first.IsDone, 10);
        var second = SceneManager.LoadSceneAsync("Scenes/Empty.json", additive: false);
        m_Host.StepUntil(() => second.IsDone, 10);
        Assert.Equal(new[] { "Empty Room" }, SceneManager.LoadedSceneNames);
        Assert.False(first.IsValid);
    }

    /// <summary>
    /// P1 and P2 come from one template. References inside the template must point into the copy,
    /// and "#p1" must reach the instance's own component from elsewhere in the scene.
    /// </summary>
    [Fact]
    public void Template_instances_in_a_scene_are_copies_of_the_template()
    {
        m_Content.Write("Templates/Pair.json", """
            {"$type": "Template", "root": {"$id": "r", "name": "Pair", "components": [{"$type": "CtLink", "m_Label": "pair", "m_Object": {"$ref": "#kid"}}],
              "children": [{"$id": "kid", "name": "Kid"}]}}
            """);
        m_Content.Write("Scenes/WithPairs.json", """
            {"$type": "Scene", "objects": [
              {"$template": "Templates/Pair.json", "$id": "p1", "name": "P1", "position": [5, 0, 0]},
              {"$template": "Templates/Pair.json", "name": "P2", "active": false},
              {"name": "User", "components": [{"$type": "CtLink", "m_Label": "user", "m_Link": {"$ref": "#p1"}}]}
            ]}
            """);
        var h = SceneManager.LoadSceneAsync("Scenes/WithPairs.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var roots = h.Result!.RootObjects;
        Assert.Equal(new[] { "P1", "P2", "User" }, roots.Select(r => r.Name));
        var p1 = roots[0].GetComponent<CtLink>()!;
        Assert.Same(roots[0].Transform.Find("Kid")!.SceneObject, p1.m_Object);
        Assert.Equal(5f, roots[0].Transform.Position.X);
        Assert.False(roots[1].ActiveSelf);
        Assert.Same(p1, roots[2].GetComponent<CtLink>()!.m_Link);
        // Wakes follow the order of the root objects and Start calls come after them. P2 is
        // inactive and adds nothing, so "pair" appears for P1 only.
        Assert.Equal(new[] { "Awake pair", "OnEnable pair", "Awake user", "OnEnable user", "Start pair", "Start user" }, CtLink.Events);
    }

    /// <summary>
    /// The instance's "active": true is applied while the scene is being built. If that woke the
    /// object at once, Awake would run in the second frame; it has to wait for the third. The
    /// second instance has no such key and keeps the template's inactive state.
    /// </summary>
    [Fact]
    public void An_inactive_template_made_active_by_its_instance_wakes_only_when_the_scene_activates()
    {
        m_Content.Write("Templates/Off.json", """{"$type": "Template", "root": {"name": "Off", "active": false, "components": [{"$type": "CtLink", "m_Label": "off"}]}}""");
        m_Content.Write("Scenes/On.json", """{"$type": "Scene", "objects": [{"$template": "Templates/Off.json", "active": true}, {"$template": "Templates/Off.json"}]}""");
        var h = SceneManager.LoadSceneAsync("Scenes/On.json");
        m_Host.StepFrames(2);
        Assert.Empty(CtLink.Events);
        m_Host.Step();
        Assert.True(h.IsDone);
        Assert.Equal(new[] { "Awake off", "OnEnable off", "Start off" }, CtLink.Events);
        Assert.True(h.Result!.RootObjects[0].ActiveSelf);
        Assert.False(h.Result.RootObjects[1].ActiveSelf);
    }

    /// <summary>
    /// A reference is valid as soon as its load starts, but loaded only after a step. A key that
    /// names no file is already known to be bad, yet loading it still returns a handle, which then
    /// fails with an error.
    /// </summary>
    [Fact]
    public void Asset_references_load_on_demand_report_failure_and_release()
    {
        var r = new AssetReferenceT<CtChannel>("Data/Chan.json");
        Assert.False(r.IsValid());
        var h = r.LoadAssetAsync();
        Assert.True(r.IsValid());
        Assert.False(r.IsLoaded);
        m_Host.Step();
        Assert.True(r.IsLoaded);
        Assert.Equal(7, r.Asset!.m_Value);
        Assert.Same(h.Result, r.Asset);
        r.ReleaseAsset();
        Assert.False(r.IsValid());

        var missing = new AssetReferenceT<CtChannel>("Data/Gone.json");
        Assert.False(missing.RuntimeKeyIsValid());
        var mh = missing.LoadAssetAsync();
        m_Host.Step();
        Assert.Equal(AsyncStatus.Failed, mh.Status);
        Assert.NotNull(mh.Error);

        var scene = new SceneReference("Scenes/Gone.json");
        var sh = scene.LoadSceneAsync();
        m_Host.StepUntil(() => sh.IsDone, 10);
        Assert.Equal(AsyncStatus.Failed, sh.Status);
        // IsSceneLoaded turns true when a load starts, as the test with two references shows, so
        // it has to drop back once the load fails.
        Assert.False(scene.IsSceneLoaded);
    }

    /// <summary>
    /// An override key is a component type, with a child path and a colon in front if the component
    /// is not on the root: "CtLink" is the root's, "Kid:CtLink" the child's. Overrides are read in
    /// the scene's scope, so "#target" finds a scene object.
    /// </summary>
    [Fact]
    public void Template_instances_take_field_overrides_that_may_refer_to_the_scene()
    {
        m_Content.Write("Templates/Pair.json", """
            {"$type": "Template", "root": {"name": "Pair", "components": [{"$type": "CtLink", "m_Label": "pair"}],
              "children": [{"name": "Kid", "components": [{"$type": "CtLink", "m_Label": "kid"}]}]}}
            """);
        m_Content.Write("Scenes/Over.json", """
            {"$type": "Scene", "objects": [
              {"$id": "target", "name": "Target"},
              {"$template": "Templates/Pair.json", "overrides": {"CtLink": {"m_Label": "changed", "m_Object": {"$ref": "#target"}}, "Kid:CtLink": {"m_Numbers": [4]}}},
              {"$template": "Templates/Pair.json"}
            ]}
            """);
        var h = SceneManager.LoadSceneAsync("Scenes/Over.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var roots = h.Result!.RootObjects;
        var link = roots[1].GetComponent<CtLink>()!;
        Assert.Equal("changed", link.m_Label);
        Assert.Same(roots[0], link.m_Object);
        Assert.Equal(new[] { 4 }, roots[1].Transform.Find("Kid")!.SceneObject.GetComponent<CtLink>()!.m_Numbers);
        // The plain instance and the loaded template keep "pair", so an override changes the one
        // copy and not what other instances are made from.
        Assert.Equal("pair", roots[2].GetComponent<CtLink>()!.m_Label);
        Assert.Equal("pair", AssetDatabase.Load<SceneObject>("Templates/Pair.json").GetComponent<CtLink>()!.m_Label);
    }

    /// <summary>
    /// Three layers are in play: the abstract Kind, its variant Squint, and the scene's instance of
    /// Squint. A value set in the variant must reach the instance, values it leaves alone come from
    /// the base, and the base is not altered.
    /// </summary>
    [Fact]
    public void A_variant_of_a_base_template_is_its_copy_with_overrides_and_is_placed_where_the_base_is_not()
    {
        m_Content.Write("Templates/Kind.json", """
            {"$type": "Template", "abstract": true, "root": {"name": "Kind", "components": [{"$type": "CtLink", "m_Label": "kind", "m_Object": {"$ref": "#eye"}}],
              "children": [{"name": "Body", "children": [{"name": "Eye", "$id": "eye", "components": [{"$type": "CtLink", "m_Numbers": [1, 2]}]}]}]}}
            """);
        m_Content.Write("Templates/Squint.json", """
            {"$type": "Template", "root": {"$template": "Templates/Kind.json", "name": "Squint", "overrides": {"Body/Eye:CtLink": {"m_Numbers": [3]}}}}
            """);
        m_Content.Write("Scenes/Kinds.json", """{"$type": "Scene", "objects": [{"$template": "Templates/Squint.json", "name": "A"}]}""");
        var h = SceneManager.LoadSceneAsync("Scenes/Kinds.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var placed = h.Result!.RootObjects.Single();
        var eye = placed.Transform.Find("Body/Eye")!.SceneObject;
        Assert.Equal("kind", placed.GetComponent<CtLink>()!.m_Label);
        // An override replaces the list: [1, 2] becomes [3], not [1, 2, 3].
        Assert.Equal(new[] { 3 }, eye.GetComponent<CtLink>()!.m_Numbers);
        // the copy's reference into itself points at its own eye, not the base's
        Assert.Same(eye, placed.GetComponent<CtLink>()!.m_Object);
        Assert.True(AssetDatabase.IsBaseTemplate(AssetDatabase.Load<SceneObject>("Templates/Kind.json")));
        // The abstract mark belongs to the file that carries it; a variant does not inherit it and
        // so may be placed.
        Assert.False(AssetDatabase.IsBaseTemplate(AssetDatabase.Load<SceneObject>("Templates/Squint.json")));
        Assert.Equal(new[] { 1, 2 }, AssetDatabase.Load<SceneObject>("Templates/Kind.json").Transform.Find("Body/Eye")!.SceneObject.GetComponent<CtLink>()!.m_Numbers);
    }

    /// <summary>
    /// The "objects" key addresses an inner object by its path in the base template. Giving it a
    /// local "$id" lets the new component on the root refer to "#corner", and its other keys rename
    /// it, move it and add to it.
    /// </summary>
    [Fact]
    public void A_template_copy_names_inner_objects_for_the_file_moves_them_and_adds_components_and_children()
    {
        m_Content.Write("Templates/Panel.json", """
            {"$type": "Template", "abstract": true, "root": {"name": "Panel", "components": [{"$type": "CtLink", "m_Label": "panel"}],
              "children": [{"name": "Frame", "children": [{"name": "Corner", "position": [1, 0, 0]}]}]}}
            """);
        m_Content.Write("Templates/Shop.json", """
            {"$type": "Template", "root": {"$template": "Templates/Panel.json", "name": "Shop",
              "components": [{"$type": "CtLink", "m_Label": "shop", "m_Object": {"$ref": "#corner"}}],
              "objects": {"Frame/Corner": {"$id": "corner", "name": "TopCorner", "position": [2, 0, 0],
                "components": [{"$type": "CtLink", "m_Label": "corner"}], "children": [{"name": "Badge"}]}}}}
            """);
        m_Content.Write("Scenes/Shops.json", """{"$type": "Scene", "objects": [{"$template": "Templates/Shop.json"}]}""");
        var h = SceneManager.LoadSceneAsync("Scenes/Shops.json");
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var shop = h.Result!.RootObjects.Single();
        // Components written in the copy are added after the inherited ones, which is why the shop
        // link is at index 1 below.
        Assert.Equal(new[] { "panel", "shop" }, shop.GetComponents<CtLink>().Select(l => l.m_Label));
        // The path in Shop.json uses the old name, Frame/Corner, while lookups in the finished
        // copy need the new one.
        var corner = shop.Transform.Find("Frame/TopCorner")!;
        Assert.Same(corner.SceneObject, shop.GetComponents<CtLink>()[1].m_Object);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), corner.LocalPosition);
        Assert.Equal("corner", corner.SceneObject.GetComponent<CtLink>()!.m_Label);
        Assert.NotNull(corner.Find("Badge"));
        // the base stays as it was written
        var panel = AssetDatabase.Load<SceneObject>("Templates/Panel.json");
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), panel.Transform.Find("Frame/Corner")!.LocalPosition);
        Assert.Single(panel.GetComponents<CtLink>());
    }

    /// <summary>
    /// A bare "Level" finds Scenes/Level.json, and the loaded scene reports that full content path
    /// instead of the text it was asked for with.
    /// </summary>
    [Fact]
    public void A_scene_can_be_loaded_by_its_bare_name()
    {
        var h = SceneManager.LoadSceneAsync("Level");
        m_Host.StepUntil(() => h.IsDone, 10);
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        Assert.Equal("Scenes/Level.json", h.Result!.Path);
    }
}
