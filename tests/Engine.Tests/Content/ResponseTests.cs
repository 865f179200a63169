/*
 * Exercises response lists, which call named methods on target objects when an event is invoked.
 * The first class covers responses written in a template, responses and listeners added from code,
 * and the effect of errors and destroyed targets. The second loads a scene whose responses either
 * carry a constant or take the value passed to Invoke. Receiver components record each call, so
 * the tests can compare order and arguments.
 */
namespace Engine.Tests.Content;

public sealed class ResponseTests : IDisposable
{
    private readonly ContentFolder m_Content;

    public ResponseTests()
    {
        EngineRuntime.Reset();
        m_Content = new ContentFolder();
        // The responses alternate between the root's receiver and the child Lamp. A reference to
        // the object itself reaches SetActive, while adding $component picks a component on that
        // object.
        m_Content.Write("Templates/Wired.json", """
            {"$type": "Template", "root": {"name": "Wired", "components": [
              {"$type": "CtReceiver", "$id": "rec"},
              {"$type": "CtResponder", "m_Event": [
                {"m_Target": {"$ref": "#rec"}, "m_Method": "Ping"},
                {"m_Target": {"$ref": "#rec"}, "m_Method": "Set", "m_Argument": 5},
                {"m_Target": {"$ref": "#lamp"}, "m_Method": "SetActive", "m_Argument": false},
                {"m_Target": {"$ref": "#lamp", "$component": "CtReceiver"}, "m_Method": "Pick", "m_Argument": "Beta"},
                {"m_Target": {"$ref": "#rec"}, "m_Method": "Say", "m_Argument": "hi"}
              ]}],
              "children": [{"$id": "lamp", "name": "Lamp", "components": [{"$type": "CtReceiver"}]}]}}
            """);
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void Authored_responses_are_called_in_order_with_their_constants()
    {
        // The calls are read from the receivers of the copy, so the references must point into the
        // copy and not back into the template.
        var copy = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Templates/Wired.json"));
        var responder = copy.GetComponent<CtResponder>()!;
        var rec = copy.GetComponent<CtReceiver>()!;
        var lamp = copy.Transform.Find("Lamp")!.SceneObject;
        Assert.Equal(5, responder.m_Event.Count);
        Assert.True(responder.m_Event.HasListeners);
        responder.m_Event.Invoke();
        Assert.Equal(new[] { "Ping", "Set 5", "Say hi" }, rec.Calls);
        // Pick still arrives although the response before it has made Lamp inactive; an inactive
        // target is not skipped.
        Assert.Equal(new[] { "Pick Beta" }, lamp.GetComponent<CtReceiver>()!.Calls);
        Assert.False(lamp.ActiveSelf);
    }

    [Fact]
    public void Code_listeners_count_and_run_after_the_authored_responses()
    {
        var list = new ResponseList();
        Assert.False(list.HasListeners);
        var o = new SceneObject("o");
        var rec = o.AddComponent<CtReceiver>();
        list.AddResponse(rec, "Set", 1);
        list.AddListener(() => rec.Calls.Add("code"));
        Assert.Equal(2, list.Count);
        list.Invoke();
        Assert.Equal(new[] { "Set 1", "code" }, rec.Calls);
        // The method name is checked when the response is added, not when the list is invoked.
        Assert.Throws<ArgumentException>(() => list.AddResponse(rec, "Nope"));
    }

    [Fact]
    public void An_error_ends_the_call_and_reaches_the_caller_and_destroyed_targets_are_skipped()
    {
        var o = new SceneObject("o");
        var rec = o.AddComponent<CtReceiver>();
        var gone = new SceneObject("gone").AddComponent<CtReceiver>();
        var list = new ResponseList();
        list.AddResponse(gone, "Ping");
        list.AddResponse(rec, "Fail");
        list.AddResponse(rec, "Ping");
        // Destroys the target at once, with no frame step, so the list holds a dead target when it
        // is invoked.
        EngineRuntime.DestroyImmediate(gone.SceneObject);
        Assert.Throws<InvalidOperationException>(list.Invoke);
        // The Ping on the destroyed target is skipped, Fail throws, and the last Ping is never
        // reached, so both receivers stay empty.
        Assert.Empty(rec.Calls);
        Assert.Empty(gone.Calls);
    }
}

public sealed class DynamicResponseTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this folder exists before Reset is
    /// called and its set-up has to survive the reset.
    /// </summary>
    private readonly ContentFolder m_Content = new();

    public DynamicResponseTests() => EngineRuntime.Reset();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void A_response_without_a_constant_takes_the_value_the_event_passes()
    {
        // The first response has no m_Argument and is therefore dynamic; the second fixes the
        // argument to false.
        m_Content.Write("Scenes/S.json", """
            { "$type": "Scene", "objects": [
              { "$id": "lamp", "components": [ { "$type": "DrLamp" } ] },
              { "components": [ { "$type": "DrPanel", "m_OnChanged": [
                  { "m_Target": {"$ref": "#lamp", "$component": "DrLamp"}, "m_Method": "Switch" },
                  { "m_Target": {"$ref": "#lamp", "$component": "DrLamp"}, "m_Method": "Switch", "m_Argument": false } ] } ] } ] }
            """);
        var host = new HeadlessHost();
        SceneManager.LoadSceneAsync("Scenes/S.json");
        host.StepUntil(() => EngineObject.FindFirstOfType<DrPanel>() is not null, 10);
        var panel = EngineObject.FindFirstOfType<DrPanel>()!;
        Assert.True(panel.m_OnChanged.Responses[0].IsDynamic);
        panel.m_OnChanged.Invoke(true);
        // Invoke(true) passes true to the dynamic response, while the second keeps its own
        // constant, which gives true, then false.
        Assert.Equal(new[] { true, false }, EngineObject.FindFirstOfType<DrLamp>()!.States);
    }
}

public sealed class DrLamp : Component
{
    /// <summary>
    /// Keeps every received value in call order, so a test can see both how often and with what
    /// Switch was called.
    /// </summary>
    public readonly List<bool> States = new();

    public void Switch(bool on) => States.Add(on);
}

public sealed class DrPanel : Component
{
    public ResponseList m_OnChanged = new();
}
