/*
 * Checks what EngineObject.Instantiate makes of scene objects, components and content templates.
 * Originals are built in code by MakeOriginal or the test itself, or loaded through AssetDatabase
 * from JSON written into a ContentFolder. The tests then compare the copy's references, values and
 * lifecycle events with the original's. The engine runtime and the event lists are static, so the
 * constructor resets them before each test, and events are read from CtLink.Events. Start calls
 * appear only once the host is stepped.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public sealed class InstantiateTests : IDisposable
{
    private readonly ContentFolder m_Content;
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when
    /// EngineRuntime.Reset is called.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this clears whatever an earlier
    /// test left in the static state.
    /// </summary>
    public InstantiateTests()
    {
        EngineRuntime.Reset();
        CtLink.Events.Clear();
        CtChannel.Log.Clear();
        m_Content = new ContentFolder();
    }

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Builds a root with one child, and links that cover the reference cases: root to child
    /// object, transform and component, a list that includes the root link itself, an asset, and
    /// from the child to an object outside the hierarchy. The labels are set after AddComponent, so
    /// tests that check event labels build their originals in another way.
    /// </summary>
    private static (SceneObject root, CtLink rootLink, CtLink childLink, SceneObject outside, CtChannel asset) MakeOriginal()
    {
        var asset = DataAsset.Create<CtChannel>("shared");
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var rootLink = root.AddComponent<CtLink>();
        var childLink = child.AddComponent<CtLink>();
        rootLink.m_Label = "root";
        childLink.m_Label = "child";
        rootLink.m_Object = child;
        rootLink.m_Transform = child.Transform;
        rootLink.m_Link = childLink;
        // The list holds a link from further down and its own owner, so the copier must map
        // references to objects it is still in the middle of copying.
        rootLink.m_Links = new List<CtLink> { childLink, rootLink };
        rootLink.m_Numbers = new[] { 1, 2 };
        rootLink.m_Channel = asset;
        childLink.m_Object = outside;
        childLink.m_RunCount = 0;
        return (root, rootLink, childLink, outside, asset);
    }

    [Fact]
    public void A_copy_is_named_Clone_and_its_inside_references_point_at_the_copy()
    {
        var (root, rootLink, childLink, outside, asset) = MakeOriginal();
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("Root(Clone)", copy.Name);
        // Only the root's name gets the suffix; children keep theirs.
        Assert.Equal("Child", copy.Transform.GetChild(0).Name);
        var copyLink = copy.GetComponent<CtLink>()!;
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyChildLink = copyChild.GetComponent<CtLink>()!;
        Assert.NotSame(rootLink, copyLink);
        Assert.Same(copyChild, copyLink.m_Object);
        Assert.Same(copyChild.Transform, copyLink.m_Transform);
        Assert.Same(copyChildLink, copyLink.m_Link);
        // Compares elements in order, so the copy must hold the new child link first and the new
        // root link second.
        Assert.Equal(new[] { copyChildLink, copyLink }, copyLink.m_Links);
        Assert.NotSame(rootLink.m_Links, copyLink.m_Links);
        Assert.NotSame(rootLink.m_Numbers, copyLink.m_Numbers);
        Assert.Equal(rootLink.m_Numbers, copyLink.m_Numbers);
        Assert.Same(asset, copyLink.m_Channel);     // assets are kept
        Assert.Same(outside, copyChildLink.m_Object); // outside objects are kept
        Assert.Equal(new Vector3(0, 1, 0), copyChild.Transform.LocalPosition);
    }

    /// <summary>
    /// Fills each field of CtKinds, then makes twelve copies and holds each to the same
    /// expectations. References inside the hierarchy move to the copy, outside objects and assets
    /// stay the same, collections are new with equal contents, and [RunTime] values fall back to
    /// their initial ones.
    /// </summary>
    [Fact]
    public void Every_copy_of_an_object_copies_each_kind_of_field_as_the_first_copy_does()
    {
        var channel = DataAsset.Create<CtChannel>("shared");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var outside = new SceneObject("Outside");
        var k = root.AddComponent<CtKinds>();
        // m_Seen is 3 here but is a [RunTime] field, so the copies must show 0.
        var part = new CtPart { m_Name = "hand", m_At = child.Transform, m_Seen = 3 };
        (k.m_Number, k.m_Float, k.m_Text, k.m_Point, k.m_Kind, k.m_Colour, k.m_Maybe, k.m_Boxed) = (4, 1.5f, "t", new Vector3(1, 2, 3), CtKind.Gamma, Color.Red, 8, 12);
        k.Hidden = 5;
        k.Fixed.Add(6);
        k.m_Plain = new[] { 1, 2 };
        // One element lies inside the copied hierarchy and one outside, so a single array needs
        // both treatments: child is replaced by its copy, outside is kept.
        k.m_Objects = new[] { child, outside };
        k.m_Names = new List<string> { "a", "b" };
        // The same instance is listed twice and is used again in m_ByName and m_Part, so copying
        // it once per reference would give four separate records.
        k.m_Parts = new List<CtPart> { part, part };
        k.m_Set = new HashSet<int> { 9 };
        k.m_ByName = new Dictionary<string, CtPart> { ["hand"] = part };
        k.m_Part = part;
        k.m_Spot = new CtSpot { X = 1, Y = 2 };
        k.m_Channel = channel;
        // Differs from the initial 7, so a copier that wrongly carried the value over would show
        // 1.
        k.m_Runs = 1;
        // the first copies and the later ones are made apart: all must agree
        for (var i = 0; i < 12; i++)
        {
            var copy = EngineObject.Instantiate(root);
            var c = copy.GetComponent<CtKinds>()!;
            var copyChild = copy.Transform.GetChild(0);
            Assert.Equal((4, 1.5f, "t", new Vector3(1, 2, 3), CtKind.Gamma, Color.Red, (int?)8, (object?)12), (c.m_Number, c.m_Float, c.m_Text, c.m_Point, c.m_Kind, c.m_Colour, c.m_Maybe, c.m_Boxed));
            Assert.Equal(5, c.Hidden);
            Assert.Equal(new[] { 6 }, c.Fixed);
            Assert.NotSame(k.Fixed, c.Fixed);
            Assert.Equal(new[] { 1, 2 }, c.m_Plain);
            Assert.NotSame(k.m_Plain, c.m_Plain);
            Assert.Equal(new[] { copyChild.SceneObject, outside }, c.m_Objects);
            Assert.Equal(new[] { "a", "b" }, c.m_Names);
            Assert.NotSame(k.m_Names, c.m_Names);
            // one record shared by several fields stays one record in the copy, pointing into the copy
            var p = c.m_Part!;
            Assert.NotSame(part, p);
            Assert.Equal(("hand", copyChild, 0), (p.m_Name, p.m_At, p.m_Seen));
            Assert.Equal(new[] { p, p }, c.m_Parts);
            Assert.Same(p, c.m_ByName!["hand"]);
            Assert.Equal(new[] { 9 }, c.m_Set);
            Assert.NotSame(k.m_Set, c.m_Set);
            Assert.Equal((1, 0), (c.m_Spot.X, c.m_Spot.Y));
            Assert.Same(channel, c.m_Channel);
            Assert.Equal(7, c.m_Runs);
        }
    }

    [Fact]
    public void Creation_and_enable_run_inside_Instantiate_in_execution_order_and_start_is_deferred()
    {
        // Created inactive so that both components are present and labelled before SetActive runs
        // their Awake. CtLink is added first, which means that adding order alone would give the
        // opposite of the expected result.
        var original = new SceneObject("Original", EngineRuntime.ActiveScene, active: false);
        original.AddComponent<CtLink>().m_Label = "late";
        original.AddComponent<CtEarly>().m_Label = "early";
        original.SetActive(true);
        // Lets the original's own Start calls happen now; otherwise they would turn up in the
        // later step among those of the copy.
        m_Host.Step();
        CtLink.Events.Clear();
        var copy = EngineObject.Instantiate(original);
        // The order goes component by component: the early one gets both Awake and OnEnable before
        // the late one gets either.
        Assert.Equal(new[] { "Awake early", "OnEnable early", "Awake late", "OnEnable late" }, CtLink.Events);
        m_Host.Step();
        // Skips the four Awake and OnEnable entries already checked, leaving only what the step
        // added.
        Assert.Equal(new[] { "Start early", "Start late" }, CtLink.Events.Skip(4));
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_created_only_when_activated()
    {
        var template = new SceneObject("T", EngineRuntime.ActiveScene, active: false);
        template.AddComponent<CtLink>().m_Label = "t";
        var copy = EngineObject.Instantiate(template);
        // The copy takes over the template's inactive state, which is why no event has been
        // recorded yet.
        Assert.False(copy.ActiveSelf);
        Assert.Empty(CtLink.Events);
        copy.SetActive(true);
        Assert.Equal(new[] { "Awake t", "OnEnable t" }, CtLink.Events);
    }

    [Fact]
    public void A_copy_goes_to_a_pose_or_under_a_parent_and_a_component_copy_returns_its_component()
    {
        var (root, rootLink, _, _, _) = MakeOriginal();
        var atPose = EngineObject.Instantiate(root, new Vector3(5, 0, 0), MathX.Euler(0, 90, 0));
        Assert.Equal(new Vector3(5, 0, 0), atPose.Transform.Position);
        // Compares by angle with a small tolerance, since rounding can change the components and a
        // quaternion and its negative mean the same rotation.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), atPose.Transform.Rotation) < 0.01f);

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Passing a component copies its whole scene object and returns the matching component, as
        // the name check on link.SceneObject shows.
        var link = EngineObject.Instantiate(rootLink, parent.Transform);
        Assert.IsType<CtLink>(link);
        Assert.NotSame(rootLink, link);
        Assert.Same(parent.Transform, link.Transform.Parent);
        // The original root sits at the origin, so its local position of zero under a parent at x
        // = 10 gives a world position of x = 10.
        Assert.Equal(new Vector3(10, 0, 0), link.Transform.Position);
        Assert.Equal("Root(Clone)", link.SceneObject.Name);
    }

    [Fact]
    public void A_content_template_instantiates_without_its_own_components_ever_running()
    {
        m_Content.Write("Templates/Monster.json", """
            {"$type": "Template", "root": {"name": "Monster", "components": [{"$type": "CtLink", "m_Label": "monster", "m_Transform": {"$ref": "#head"}}],
             "children": [{"$id": "head", "name": "Head", "position": [0, 2, 0]}]}}
            """);
        // Both fields name the same file, and the field's type decides what arrives: the root
        // object for m_Template, its CtLink for m_LinkOnTemplate.
        m_Content.Write("Data/Holder.json", """{"$type": "CtHolder", "m_Template": {"$ref": "Templates/Monster.json"}, "m_LinkOnTemplate": {"$ref": "Templates/Monster.json"}}""");
        var holder = AssetDatabase.Load<CtHolder>("Data/Holder.json");
        var template = holder.m_Template!;
        Assert.Equal("Monster", template.Name);
        Assert.Same(template.GetComponent<CtLink>(), holder.m_LinkOnTemplate);
        Assert.Empty(CtLink.Events);
        Assert.Null(EngineObject.FindFirstOfType<CtLink>(true)); // templates are in no loaded scene

        var m = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var link = m.GetComponent<CtLink>()!;
        Assert.Equal(new[] { "Awake monster", "OnEnable monster" }, CtLink.Events);
        Assert.Same(m.Transform.Find("Head"), link.m_Transform);
        // The root is placed at (1, 0, 0) and Head sits at (0, 2, 0) below it, giving (1, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), link.m_Transform!.Position);
        Assert.Same(link, EngineObject.FindFirstOfType<CtLink>());
        // Loading the path again returns the same template, so making a copy neither replaced nor
        // used up the loaded one.
        Assert.Same(template, AssetDatabase.Load<SceneObject>("Templates/Monster.json"));
    }

    [Fact]
    public void Templates_may_hold_copies_of_other_templates()
    {
        m_Content.Write("Templates/Wheel.json", """{"$type": "Template", "root": {"name": "Wheel", "components": [{"$type": "CtLink", "m_Label": "wheel"}]}}""");
        // The id "front" is put on a nested template, and because m_Link is a CtLink the reference
        // resolves to that component on the wheel's root. After Instantiate it must point into the
        // new cart.
        m_Content.Write("Templates/Cart.json", """
            {"$type": "Template", "root": {"name": "Cart", "components": [{"$type": "CtLink", "m_Label": "cart", "m_Link": {"$ref": "#front"}}],
              "children": [{"$template": "Templates/Wheel.json", "$id": "front", "name": "Front", "position": [0, 0, 1]},
                           {"$template": "Templates/Wheel.json", "name": "Back", "position": [0, 0, -1]}]}}
            """);
        var cart = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Templates/Cart.json"));
        var front = cart.Transform.Find("Front")!.SceneObject;
        Assert.Same(front.GetComponent<CtLink>(), cart.GetComponent<CtLink>()!.m_Link);
        Assert.Equal(new[] { "cart", "wheel", "wheel" }, cart.GetComponentsInChildren<CtLink>().Select(l => l.m_Label));
        // One cart and two wheels make three; a higher count would mean that components of a
        // loaded template had run too.
        Assert.Equal(3, CtLink.Events.Count(e => e.StartsWith("Awake")));
    }
}
