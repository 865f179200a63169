/*
 * Writes broken and valid JSON into a temporary content folder and checks what the loader and the
 * validator report and what they leave loaded. Two tables supply the broken cases: asset rows go
 * through AssetDatabase.Load, which throws, and scene rows go through a scene handle, which
 * carries the same kind of error. The other tests cover what a validation keeps, required
 * references, duplicate GUIDs and the line given in an error. CtChannel.Log and CtLink.Events are
 * static records of lifecycle calls, cleared in the constructor, so an entry in them betrays an
 * object that came to life when it should not have.
 */
namespace Engine.Tests.Content;

/// <summary>Broken content fails with an error that names the file and the field path, and loads nothing.</summary>
public sealed class ValidationTests : IDisposable
{
    private readonly ContentFolder m_Content;

    /// <summary>
    /// These files are valid on their own, and the table rows and tests refer to them by path.
    /// ValidateAll also runs over them and expects no error from them, so a mistake here would
    /// surface as an extra entry in that test. The lists are cleared because they outlive the test
    /// instance.
    /// </summary>
    public ValidationTests()
    {
        EngineRuntime.Reset();
        CtChannel.Log.Clear();
        CtLink.Events.Clear();
        m_Content = new ContentFolder();
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel"}""");
        // Serves two purposes: a good value where a scene is wanted, and a wrong kind of asset
        // where a row needs a CtChannel and gets a scene.
        m_Content.Write("Scenes/Other.json", """{"$type": "Scene"}""");
        // The root has no name here or in N.json; the scene rows expect such instances to appear
        // as {P} and {N} in field paths, after the file.
        m_Content.Write("Templates/P.json", """{"$type": "Template", "root": {"components": [{"$type": "CtLink"}]}}""");
        // The abstract mark makes this a base template: loading or validating it is fine, while
        // placing it or referring to it from a field is an error.
        m_Content.Write("Templates/Base.json", """{"$type": "Template", "abstract": true, "root": {"name": "Base", "components": [{"$type": "CtLink", "m_Label": "base"}]}}""");
        // The component that needs references sits on the child Body and has them wired, so a
        // scene can break it only through an override such as "Body:CtNeeds".
        m_Content.Write("Templates/N.json", """{"$type": "Template", "root": {"children": [{"name": "Body", "components": [{"$type": "CtNeeds", "m_Channel": {"$ref": "Data/Chan.json"}, "m_Scene": "Scenes/Other.json"}]}]}}""");
    }

    public void Dispose() => m_Content.Dispose();

    // file under test, its text, the field path the error must name, a word the message must hold
    public static TheoryData<string, string, string, string> BrokenAssets => new()
    {
        { "Data/X.json", """{"$type": "NoSuchType"}""", "$type", "unknown type 'NoSuchType'" },
        { "Data/X.json", """{"$type": "CtChannel", "m_Valeu": 1}""", "m_Valeu", "unknown field 'm_Valeu'" },
        { "Data/X.json", """{"$type": "CtChannel", "m_Value": "one"}""", "m_Value", "expected a whole number" },
        { "Data/X.json", """{"$type": "CtChannel", "m_Value": 1.5}""", "m_Value", "whole number" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Kind": "Delta"}""", "m_Kind", "unknown CtKind 'Delta'" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Kind": 1}""", "m_Kind", "expected a name of CtKind" },
        { "Data/X.json", """{"$type": "CtEverything", "m_V3": [1, 2]}""", "m_V3", "expected 3 numbers" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Html": "#12345"}""", "m_Html", "colour" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Mask": ["Player", "Plyer"]}""", "m_Mask[1]", "unknown layer 'Plyer'" },
        { "Data/X.json", """{"$type": "CtEverything", "m_List": ["a", 2]}""", "m_List[1]", "expected text" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Pairs": [{"Name": "a", "Scene": {"$ref": "Data/None.json"}}]}""", "m_Pairs[0].Scene", "unknown reference 'Data/None.json'" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Pairs": [{"Nmae": "a"}]}""", "m_Pairs[0].Nmae", "unknown field 'Nmae' on CtPair" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Shape": {"m_Size": 1}}""", "m_Shape", "abstract" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Asset": "Data/Chan.json"}""", "m_Asset", "expected a reference" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Asset": {"$ref": "#local"}}""", "m_Asset", "a data asset has no objects" },
        { "Data/X.json", """{"$type": "CtEverything", "m_SceneRef": "Scenes/Missing.json"}""", "m_SceneRef", "unknown reference" },
        { "Data/X.json", """{"$type": "CtEverything", "m_TypedRef": "Scenes/Other.json"}""", "m_TypedRef", "wants a CtChannel" },
        { "Data/X.json", """{"$type": "CtEverything", "m_Int": null}""", "m_Int", "null is not allowed" },
        { "Data/X.json", """{"$type": "CtHolder", "m_Blob": {"$ref": "Textures/missing.png"}}""", "m_Blob", "missing file 'Textures/missing.png'" },
        { "Data/X.json", """{"$type": "CtHolder", "m_Channel": {"$ref": "Scenes/Other.json"}}""", "m_Channel", "is a scene" },
        { "Data/X.json", """{"$type": "CtHolder", "m_Scene": "Data/Chan.json"}""", "m_Scene", "wants a SceneAsset" },
        { "Data/X.json", """{"$type": "CtLink"}""", "$type", "not a data asset type" },
        { "Data/X.json", """{"$type": "CtChannel", "m_Value": 1,""", "", "not valid JSON" },
        { "Data/X.json", """[1, 2]""", "", "expected a JSON object" },
        { "Data/X.json", """{"m_Value": 1}""", "$type", "needs \"$type\"" },
        { "Data/X.json", """{"guid": "not-a-guid", "$type": "CtChannel"}""", "guid", "expected GUID text" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtLink", "m_Link": {"$ref": "#nope"}}]}}""", "root{R}.components[0](CtLink).m_Link", "unknown reference '#nope'" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtChannel"}]}}""", "root{R}.components[0].$type", "not a component type" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "colour": 1}}""", "root.colour", "unknown key 'colour'" },
        { "Templates/T.json", """{"$type": "Template", "root": {"$id": "a", "name": "R", "children": [{"$id": "a"}]}}""", "root{R}.children[0]{SceneObject}.$id", "used twice" },
        { "Templates/T.json", """{"$type": "Template", "root": {"$id": "a", "name": "R", "components": [{"$type": "CtLink", "m_Marker": {"$ref": "#a"}}]}}""", "root{R}.components[0](CtLink).m_Marker", "has no component of type ICtMarker" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "layer": "Nope"}}""", "root{R}.layer", "unknown layer 'Nope'" },
        { "Templates/T.json", """{"$type": "Template", "root": {"$id": "r", "name": "R", "components": [{"$type": "CtResponder", "m_Event": [{"m_Target": {"$ref": "#r", "$component": "CtReceiver"}, "m_Method": "Ping"}]}]}}""", "root{R}.components[0](CtResponder).m_Event[0].m_Target", "has no CtReceiver" },
        { "Templates/T.json", """{"$type": "Template", "root": {"$id": "r", "name": "R", "components": [{"$type": "CtReceiver", "$id": "rec"}, {"$type": "CtResponder", "m_Event": [{"m_Target": {"$ref": "#rec"}, "m_Method": "Pong"}]}]}}""", "root{R}.components[1](CtResponder).m_Event[0].m_Method", "no public method Pong()" },
        { "Templates/T.json", """{"$type": "Template", "root": {"$id": "r", "name": "R", "components": [{"$type": "CtReceiver", "$id": "rec"}, {"$type": "CtResponder", "m_Event": [{"m_Target": {"$ref": "#rec"}, "m_Method": "Set", "m_Argument": "five"}]}]}}""", "root{R}.components[1](CtResponder).m_Event[0].m_Argument", "expected a whole number" },
        { "Templates/T.json", """{"$type": "Template", "root": {"$id": "r", "name": "R", "components": [{"$type": "CtReceiver", "$id": "rec"}, {"$type": "CtResponder", "m_Event": [{"m_Target": {"$ref": "#rec"}, "m_Method": "Ping", "m_Argument": 1}]}]}}""", "root{R}.components[1](CtResponder).m_Event[0].m_Method", "taking one argument" },
        // required references left empty: missing, written null, an empty scene reference, inside a list entry
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtNeeds", "m_Scene": "Scenes/Other.json"}]}}""", "root{R}.components[0](CtNeeds).m_Channel", "CtNeeds cannot work without m_Channel (CtChannel)" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtNeeds", "m_Channel": null, "m_Scene": "Scenes/Other.json"}]}}""", "root{R}.components[0](CtNeeds).m_Channel", "cannot work without m_Channel" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtNeeds", "m_Channel": {"$ref": "Data/Chan.json"}}]}}""", "root{R}.components[0](CtNeeds).m_Scene", "cannot work without m_Scene (SceneReference)" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtNeeds", "m_Channel": {"$ref": "Data/Chan.json"}, "m_Scene": "Scenes/Other.json", "m_Entries": [{"m_Name": "a", "m_Target": {"$ref": "Data/Chan.json"}}, {"m_Name": "b"}]}]}}""", "root{R}.components[0](CtNeeds).m_Entries[1].m_Target", "CtNeed cannot work without m_Target" },
        { "Data/X.json", """{"$type": "CtNeedsAsset"}""", "m_Channel", "CtNeedsAsset cannot work without m_Channel" },
        // a base template is copied only by another template's root: not as a child, not by a field, and its mark is a bool
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "children": [{"$template": "Templates/Base.json"}]}}""", "root{R}.children[0].$template", "is a base template" },
        { "Templates/T.json", """{"$type": "Template", "root": {"name": "R", "components": [{"$type": "CtLink", "m_Object": {"$ref": "Templates/Base.json"}}]}}""", "root{R}.components[0](CtLink).m_Object", "is a base template" },
        { "Templates/T.json", """{"$type": "Template", "abstract": "yes", "root": {"name": "R"}}""", "abstract", "expected true or false" },
    };

    /// <summary>
    /// Each row is written to disk and loaded. In a path, braces hold an object's name and
    /// parentheses a component's type: root{R}.components[0](CtLink).m_Link is the m_Link field of
    /// the first component on the object R. Event entries are checked against the target's methods:
    /// passing 1 to Ping fails at m_Method, because no such overload takes an argument, while
    /// passing "five" to Set fails at m_Argument, because the method exists but the value does not
    /// fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_file_names_the_file_and_the_field(string file, string text, string fieldPath, string problem)
    {
        m_Content.Write(file, text);
        // Asking for the broad EngineObject type lets one call serve both data assets and
        // templates, so the exception comes from the content and not from a mismatch with the
        // requested type.
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<EngineObject>(file));
        Assert.Equal(file, e.File);
        // Compared exactly, so the path format is fixed by these rows. It is empty when the text
        // as a whole is at fault, as with JSON that does not parse or a top-level list.
        Assert.Equal(fieldPath, e.FieldPath);
        // Only a fragment has to match, which leaves room to reword the rest of the message.
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith(file + ":", e.Message);
        Assert.False(AssetDatabase.IsLoaded(file));
        // Some rows also hold a good reference to Data/Chan.json, for instance the CtNeeds row
        // that lacks only m_Scene. The empty log shows that such a channel is not enabled when the
        // file that refers to it fails.
        Assert.Empty(CtChannel.Log);
        // Loaded templates have their objects in this scene, so a root left here would be a
        // template that was built halfway and not removed.
        Assert.Empty(AssetDatabase.TemplateScene.RootObjects);
    }

    /// <summary>
    /// Holds the scene's text, the expected field path and a part of the message. For template
    /// instances the path leads through the scene file, with the override key in quotes:
    /// objects[0]{P}.overrides["CtLink"](CtLink).m_Lable. Setting a required reference to null in
    /// an override counts as leaving it empty, even though the template had it wired. When the
    /// template itself cannot be used, the path stops at objects[0].$template, with no object name.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { """{"$type": "Scene", "objects": [{"name": "A", "components": [{"$type": "CtLink", "m_Channel": {"$ref": "Data/Missing.json"}}]}]}""", "objects[0]{A}.components[0](CtLink).m_Channel", "unknown reference" },
        { """{"$type": "Scene", "objects": [{"name": "A"}, {"name": "B", "components": [{"$type": "CtLink", "m_Numbers": [1, "x"]}]}]}""", "objects[1]{B}.components[0](CtLink).m_Numbers[1]", "expected a whole number" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/None.json"}]}""", "objects[0].$template", "unknown reference" },
        { """{"$type": "Scene", "objects": [{"$template": "Data/Chan.json"}]}""", "objects[0].$template", "is a CtChannel" },
        { """{"$type": "Scene", "objects": {}}""", "objects", "expected a list" },
        { """{"$type": "Scene", "objets": []}""", "objets", "unknown key 'objets'" },
        { """{"$type": "CtChannel"}""", "$type", "\"$type\": \"Scene\"" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/P.json", "overrides": {"Nope:CtLink": {}}}]}""", "objects[0]{P}.overrides[\"Nope:CtLink\"]", "no child 'Nope'" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/P.json", "overrides": {"CtLink": {"m_Lable": "x"}}}]}""", "objects[0]{P}.overrides[\"CtLink\"](CtLink).m_Lable", "unknown field 'm_Lable'" },
        { """{"$type": "Scene", "objects": [{"name": "A"}, {"name": "B", "children": [{"name": "C", "components": [{"$type": "CtNeeds", "m_Scene": "Scenes/Other.json"}]}]}]}""", "objects[1]{B}.children[0]{C}.components[0](CtNeeds).m_Channel", "cannot work without m_Channel" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/N.json", "overrides": {"Body:CtNeeds": {"m_Channel": null}}}]}""", "objects[0]{N}.overrides[\"Body:CtNeeds\"](CtNeeds).m_Channel", "cannot work without m_Channel" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/Base.json", "name": "Placed"}]}""", "objects[0].$template", "place a variant of it" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/N.json", "objects": {"Bodi": {"$id": "b"}}}]}""", "objects[0]{N}.objects[\"Bodi\"]", "no child 'Bodi'" },
        { """{"$type": "Scene", "objects": [{"$template": "Templates/N.json", "objects": {"Body": {"active": false}}}]}""", "objects[0]{N}.objects[\"Body\"].active", "unknown key 'active'" },
        { """{"$type": "Scene", "objects": [{"name": "A", "objects": {"B": {}}}]}""", "objects[0]{A}.objects", "only a template instance" },
    };

    /// <summary>
    /// A broken scene does not throw at the caller; its error arrives on the handle within a few
    /// frames. The checks after that look for leftovers: a listed scene, a woken component, an
    /// enabled channel or a CtLink that can still be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_fails_its_handle_and_leaves_nothing_behind(string text, string fieldPath, string problem)
    {
        m_Content.Write("Scenes/Broken.json", text);
        var host = new HeadlessHost();
        // Taken before the load so that the comparison does not depend on which scenes the engine
        // has after a reset.
        var before = SceneManager.LoadedSceneNames;
        var h = SceneManager.LoadSceneAsync("Scenes/Broken.json");
        Assert.True(host.StepUntil(() => h.IsDone, 10));
        Assert.Equal(AsyncStatus.Failed, h.Status);
        // The handle must hold the ContentException itself and not a wrapper, since IsType accepts
        // the exact type only; callers can read File and FieldPath from it directly.
        var e = Assert.IsType<ContentException>(h.Error);
        Assert.Equal("Scenes/Broken.json", e.File);
        Assert.Equal(fieldPath, e.FieldPath);
        Assert.Contains(problem, e.Problem);
        Assert.False(h.IsValid);
        Assert.Equal(before, SceneManager.LoadedSceneNames);
        Assert.Empty(CtLink.Events); // nothing was created or enabled
        Assert.Empty(CtChannel.Log);
        Assert.Null(EngineObject.FindFirstOfType<CtLink>(true));
    }

    /// <summary>
    /// Validates a good scene and then loads it for real, once with the check dropping what it read
    /// and once with it kept. With false, the channel and the template are gone after the check and
    /// the log is empty. With true, both stay loaded and the log holds one "enable Chan". Either
    /// way the scene load that follows must end with exactly one such entry.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_check_keeps_what_a_valid_scene_refers_to_only_when_asked_and_a_load_after_it_reads_it_once(bool keepLoaded)
    {
        m_Content.Write("Scenes/Uses.json", """{"$type": "Scene", "objects": [{"name": "User", "components": [{"$type": "CtLink", "m_Channel": {"$ref": "Data/Chan.json"}}]}, {"$template": "Templates/P.json"}]}""");
        var host = new HeadlessHost();
        var before = SceneManager.LoadedSceneNames;

        // Null means that no error was found.
        Assert.Null(ContentValidator.Validate("Scenes/Uses.json", keepLoaded));
        Assert.Equal(keepLoaded, AssetDatabase.IsLoaded("Data/Chan.json"));
        Assert.Equal(keepLoaded, AssetDatabase.IsLoaded("Templates/P.json"));
        Assert.Equal(keepLoaded ? ["enable Chan"] : [], CtChannel.Log);
        Assert.Empty(CtLink.Events); // none of the scene's objects was created or enabled
        Assert.Equal(before, SceneManager.LoadedSceneNames);

        var h = SceneManager.LoadSceneAsync("Scenes/Uses.json");
        Assert.True(host.StepUntil(() => h.IsDone, 10));
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var user = h.Result!.RootObjects.Single(o => o.Name == "User").GetComponent<CtLink>()!;
        // The scene's field and the database give the same instance, so a data asset is shared
        // with the scenes that refer to it and not copied as a template is.
        Assert.Same(AssetDatabase.Load<CtChannel>("Data/Chan.json"), user.m_Channel);
        Assert.Equal(["enable Chan"], CtChannel.Log); // loaded once, whichever way the check went
    }

    /// <summary>
    /// The faulty object is the third; the two before it refer to a good channel and a good
    /// template. The check therefore has something to give up when it meets "#nope", and it must do
    /// so even though keepLoaded is true. Moving the broken object to the front would weaken the
    /// test.
    /// </summary>
    [Fact]
    public void A_check_that_finds_an_error_keeps_nothing_it_loaded()
    {
        m_Content.Write("Scenes/Half.json", """{"$type": "Scene", "objects": [{"components": [{"$type": "CtLink", "m_Channel": {"$ref": "Data/Chan.json"}}]}, {"$template": "Templates/P.json"}, {"components": [{"$type": "CtLink", "m_Link": {"$ref": "#nope"}}]}]}""");
        var error = ContentValidator.Validate("Scenes/Half.json", keepLoaded: true);
        Assert.NotNull(error);
        Assert.Contains("unknown reference '#nope'", error.Problem);
        Assert.False(AssetDatabase.IsLoaded("Data/Chan.json"));
        Assert.False(AssetDatabase.IsLoaded("Templates/P.json"));
        Assert.Empty(CtChannel.Log);
        Assert.Empty(CtLink.Events);
    }

    /// <summary>
    /// The counterpart to the rows where a required reference is empty. The template loads with its
    /// channel wired, and a scene may set m_Optional to null in an override, whereas the same
    /// override on m_Channel is an error in the scene table.
    /// </summary>
    [Fact]
    public void Required_references_that_are_wired_load_in_templates_and_their_copies()
    {
        var root = AssetDatabase.Load<SceneObject>("Templates/N.json");
        Assert.NotNull(root.Transform.Find("Body")!.SceneObject.GetComponent<CtNeeds>()!.m_Channel);
        m_Content.Write("Scenes/Needs.json", """{"$type": "Scene", "objects": [{"$template": "Templates/N.json", "overrides": {"Body:CtNeeds": {"m_Optional": null}}}]}""");
        Assert.Null(ContentValidator.Validate("Scenes/Needs.json"));
    }

    /// <summary>
    /// Neither A nor B is broken when taken alone, so the error belongs to the file that uses the
    /// GUID and points at its m_Channel field. The message names both owners, because the GUID
    /// alone would not tell a maintainer which files to change.
    /// </summary>
    [Fact]
    public void Two_files_with_one_guid_are_reported_when_the_guid_is_used()
    {
        m_Content.Write("Data/A.json", """{"guid": "aaaaaaaa-0000-0000-0000-000000000001", "$type": "CtChannel"}""");
        m_Content.Write("Data/B.json", """{"guid": "aaaaaaaa-0000-0000-0000-000000000001", "$type": "CtChannel"}""");
        m_Content.Write("Data/H.json", """{"$type": "CtHolder", "m_Channel": {"$ref": "aaaaaaaa-0000-0000-0000-000000000001"}}""");
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<CtHolder>("Data/H.json"));
        Assert.Equal("m_Channel", e.FieldPath);
        Assert.Contains("Data/A.json and Data/B.json", e.Problem);
    }

    /// <summary>
    /// Lines are counted from 1, and the one reported is that of the offending value, not of the
    /// object or component around it.
    /// </summary>
    [Fact]
    public void Errors_name_the_line_of_the_bad_value()
    {
        m_Content.Write("Data/Lines.json", "{\n  \"$type\": \"CtEverything\",\n  \"m_Pairs\": [\n    {\"Name\": \"a\"},\n    {\"Name\": 5}\n  ]\n}");
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<CtEverything>("Data/Lines.json"));
        Assert.Equal("m_Pairs[1].Name", e.FieldPath);
        Assert.Equal(5, e.Line);
        // The message reads file, line, field path and then the problem, separated by colons.
        Assert.StartsWith("Data/Lines.json:5: m_Pairs[1].Name:", e.Message);

        m_Content.Write("Scenes/Lines.json", "{\"$type\": \"Scene\", \"objects\": [\n  {\"name\": \"A\"},\n  {\"name\": \"B\",\n   \"components\": [{\"$type\": \"CtLink\",\n      \"m_Numbers\": [1, \"x\"]}]}]}");
        var host = new HeadlessHost();
        var h = SceneManager.LoadSceneAsync("Scenes/Lines.json");
        host.StepUntil(() => h.IsDone, 10);
        var se = Assert.IsType<ContentException>(h.Error);
        Assert.Equal("objects[1]{B}.components[0](CtLink).m_Numbers[1]", se.FieldPath);
        Assert.Equal(5, se.Line);
    }

    /// <summary>
    /// One broken file must not stop the run: both errors are returned, with the Data file ahead of
    /// the scene. The good scene and the files written by the constructor add nothing to the list.
    /// </summary>
    [Fact]
    public void The_validator_reports_every_broken_file_and_keeps_nothing()
    {
        m_Content.Write("Data/Bad.json", """{"$type": "CtChannel", "m_Value": "x"}""");
        m_Content.Write("Scenes/Bad.json", """{"$type": "Scene", "objects": [{"components": [{"$type": "CtLink", "m_Label": 1}]}]}""");
        m_Content.Write("Scenes/Good.json", """{"$type": "Scene", "objects": [{"components": [{"$type": "CtLink", "m_Channel": {"$ref": "Data/Chan.json"}}]}]}""");
        // This file has no "$type", which is an error for a data asset, as the first table shows.
        // It is missing from the expected list, so JSON under StreamingAssets is not checked as
        // engine content.
        m_Content.Write("StreamingAssets/raw.json", """{"anything": 1}""");
        var errors = ContentValidator.ValidateAll();
        Assert.Equal(new[] { "Data/Bad.json", "Scenes/Bad.json" }, errors.Select(e => e.File));
        // The scene object was given no name, so the path shows SceneObject in its place.
        Assert.Equal("objects[0]{SceneObject}.components[0](CtLink).m_Label", errors[1].FieldPath);
        Assert.Null(ContentValidator.Validate("Scenes/Good.json"));
        Assert.Empty(CtChannel.Log);
        Assert.Empty(CtLink.Events);
        // Good.json refers to this channel and passed twice, in the full run and on its own. It is
        // unloaded here because neither call asked to keep what it read.
        Assert.False(AssetDatabase.IsLoaded("Data/Chan.json"));
        Assert.Empty(AssetDatabase.TemplateScene.RootObjects);
    }
}
