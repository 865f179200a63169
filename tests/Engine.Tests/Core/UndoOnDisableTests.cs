/*
 * Checks that an action given to UndoOnDisable runs once, after OnDisable and before OnDestroy,
 * whichever way the component stops. Holder registers an undo in each OnEnable and writes numbered
 * events to a list shared with the test, so the order of callbacks is compared as plain strings.
 * The later tests use an empty component and register from outside, to check the order of several
 * undos, a failing one, and one added while disabled.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class UndoOnDisableTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly List<string> m_Events = new();

    /// <summary>Registers an undo in each enable, as a subscription made in OnEnable does.</summary>
    private sealed class Holder : Component
    {
        public List<string> Events = null!;
        private int m_Enables;

        protected internal override void OnEnable()
        {
            // A local copy, so each undo keeps the number of its own enable; capturing the field
            // would report the latest count.
            var n = ++m_Enables;
            Events.Add($"enable{n}");
            UndoOnDisable(() => Events.Add($"undo{n}"));
        }

        protected internal override void OnDisable() => Events.Add("disable");

        protected internal override void OnDestroy() => Events.Add("destroy");
    }

    public UndoOnDisableTests() => EngineRuntime.Reset();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Adding to an active object would run OnEnable while Events is still null. The earlier active
    /// state is put back, so the first enable happens inside this call only if the object was
    /// active.
    /// </summary>
    private Holder Add(SceneObject o)
    {
        // the events list is set before the first enable: add on an inactive object, then activate
        var active = o.ActiveSelf;
        o.SetActive(false);
        var h = o.AddComponent<Holder>();
        h.Events = m_Events;
        o.SetActive(active);
        return h;
    }

    /// <summary>
    /// The wording matters: the test expects a destroy event when the text contains "destroyed" or
    /// "unloaded". A new entry also needs its own branch in the switch, which has no default.
    /// </summary>
    public static TheoryData<string> Stops => new() { "component disabled", "object deactivated", "parent deactivated", "destroyed at the end of the frame", "destroyed at once", "object destroyed", "scene unloaded" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_undo_runs_once_right_after_OnDisable_however_the_component_stops(string stop)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        var h = Add(o);
        Assert.Equal(new[] { "enable1" }, m_Events);

        switch (stop)
        {
            case "component disabled": h.Enabled = false; break;
            case "object deactivated": o.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            // Takes effect only when a frame is stepped, unlike DestroyImmediate in the next case.
            case "destroyed at the end of the frame": EngineObject.Destroy(h); break;
            case "destroyed at once": EngineRuntime.DestroyImmediate(h); break;
            case "object destroyed": EngineRuntime.DestroyImmediate(parent); break;
            case "scene unloaded": EngineRuntime.RemoveLoadedScene(parent.Scene); break;
        }
        // The first step carries out the delayed destroy; the second would reveal a callback or
        // undo that runs again.
        host.Step();
        host.Step();

        var expected = stop.Contains("destroyed") || stop.Contains("unloaded")
            ? new[] { "enable1", "disable", "undo1", "destroy" }
            : new[] { "enable1", "disable", "undo1" };
        Assert.Equal(expected, m_Events);
    }

    [Fact]
    public void Each_enable_registers_anew_and_a_disable_undoes_only_what_is_still_pending()
    {
        var o = new SceneObject("o");
        var h = Add(o);
        // Three stops follow by different routes: the component's own switch ends enable 1, the
        // object's deactivation ends enable 2, and the destroy ends enable 3. Each must run only
        // the undo of its own enable.
        h.Enabled = false;
        h.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        EngineRuntime.DestroyImmediate(o);

        Assert.Equal(new[] { "enable1", "disable", "undo1", "enable2", "disable", "undo2", "enable3", "disable", "undo3", "destroy" }, m_Events);
    }

    private sealed class Plain : Component { }

    [Fact]
    public void The_last_registered_undo_runs_first_and_a_failing_one_is_logged_without_stopping_the_others()
    {
        var c = new SceneObject("o").AddComponent<Plain>();
        var order = new List<string>();
        c.UndoOnDisable(() => order.Add("first"));
        // Registered in the middle, so in reverse order it runs after "last" and before "first";
        // "first" appearing in the list proves the run went on.
        c.UndoOnDisable(() => throw new InvalidOperationException("undo failed"));
        c.UndoOnDisable(() => order.Add("last"));

        // The exception must not come out of this setter; it is only logged.
        c.Enabled = false;

        Assert.Equal(new[] { "last", "first" }, order);
        Assert.True(m_Log.Has(LogType.Exception, "undo failed"));
    }

    [Fact]
    public void An_undo_registered_while_disabled_waits_for_the_next_disable_or_the_destroy()
    {
        var c = new SceneObject("o").AddComponent<Plain>();
        c.Enabled = false;
        var undone = 0;
        c.UndoOnDisable(() => undone++);
        // The component is already disabled, so this is no change of state and the undo stays
        // pending.
        c.Enabled = false;
        Assert.Equal(0, undone);

        // Destroying a disabled component must still run the pending undo, though there is no
        // enabled state left to end.
        EngineRuntime.DestroyImmediate(c);
        Assert.Equal(1, undone);
    }
}
