/*
 * Checks that a component's subscription to an event channel follows its enabled state. Hearer is
 * the probe: it takes its channels in Awake, listens in OnEnable, and writes what it hears to the
 * shared static list. Each test makes hearers, changes their state, raises a channel and compares
 * the list, whose order is the order of the calls. The last test does the same for
 * VoidEventListener, counting calls instead.
 */
using Engine;
using Game.Foundation.Events;

namespace Game.Tests.Foundation;

/// <summary>A component hears its channels from its enable to its disable, in the order it subscribed.</summary>
public sealed class ChannelListenTests
{
    private static readonly List<string> s_Heard = new();

    /// <summary>Hears a required channel, and an optional one when it is wired, the way the game's components do.</summary>
    private sealed class Hearer : Component
    {
        /// <summary>
        /// AddComponent creates the hearer and enables it before returning, so its channels have to
        /// be left here beforehand for Awake to pick up.
        /// </summary>
        public static VoidEvent? NextRequired;
        public static IntEvent? NextOptional;

        [Required] public VoidEvent m_Required = null!;
        [Optional] public IntEvent? m_Optional;

        protected override void Awake()
        {
            m_Required = NextRequired!;
            m_Optional = NextOptional;
        }

        protected override void OnEnable()
        {
            // Hearer has no OnDisable: passing itself as the owner is what lets Listen tie the
            // handler to the component's enabled time.
            m_Required.Listen(this, OnRequired);
            m_Optional?.Listen(this, OnOptional);
        }

        private void OnRequired() => s_Heard.Add(Name);

        private void OnOptional(int value) => s_Heard.Add($"{Name}:{value}");
    }

    private readonly VoidEvent m_Channel = DataAsset.Create<VoidEvent>("channel");
    private readonly IntEvent m_Numbers = DataAsset.Create<IntEvent>("numbers");

    public ChannelListenTests()
    {
        EngineRuntime.Reset();
        s_Heard.Clear();
        Hearer.NextRequired = m_Channel;
        Hearer.NextOptional = m_Numbers;
    }

    private static Hearer Make(string name) => new SceneObject(name).AddComponent<Hearer>();

    /// <summary>
    /// Returns a copy, because the next call clears the shared list and would empty an earlier
    /// result.
    /// </summary>
    private List<string> Raise()
    {
        s_Heard.Clear();
        m_Channel.RaiseEvent();
        return new List<string>(s_Heard);
    }

    [Fact]
    public void Listeners_run_in_the_order_they_were_enabled_and_a_reenabled_one_hears_last()
    {
        var a = Make("a");
        Make("b");
        Make("c");
        Assert.Equal(new[] { "a", "b", "c" }, Raise());

        a.Enabled = false;
        Assert.Equal(new[] { "b", "c" }, Raise());
        a.Enabled = true;
        Assert.Equal(new[] { "b", "c", "a" }, Raise());
    }

    [Fact]
    public void A_listener_hears_nothing_while_disabled_inactive_or_destroyed_and_once_again_after_each_reenable()
    {
        var host = new HeadlessHost();
        var a = Make("a");
        // If a disable left its handler behind, the raise further down would list "a" several
        // times instead of once.
        for (var i = 0; i < 3; i++)
        {
            a.Enabled = false;
            a.Enabled = true;
        }
        a.SceneObject.SetActive(false);
        Assert.Empty(Raise());
        a.SceneObject.SetActive(true);
        Assert.Equal(new[] { "a" }, Raise());

        EngineObject.Destroy(a.SceneObject);
        // Destroy is given a frame to take effect before the component and both channels are
        // checked.
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Empty(Raise());
        Assert.False(m_Channel.HasListeners);
        Assert.False(m_Numbers.HasListeners);
    }

    [Fact]
    public void A_listener_disabled_from_inside_a_raise_stops_hearing_from_the_next_raise()
    {
        Make("a");
        var b = Make("b");
        m_Numbers.RaiseEvent(1);
        Assert.Equal(new[] { "a:1", "b:1" }, s_Heard);

        // a raise keeps the listeners it began with; the disable applies to the next raise
        void DisableB() => b.Enabled = false;
        // This handler has no owner to end it, so it is removed by hand below. It was added after
        // the hearers of a and b and so runs after them.
        m_Channel.OnEventRaised += DisableB;
        Raise();
        m_Channel.OnEventRaised -= DisableB;
        Assert.Equal(new[] { "a" }, Raise());
    }

    [Fact]
    public void An_unwired_optional_channel_is_skipped_and_the_wired_one_still_comes_and_goes()
    {
        // Has to be set before Make, since Awake copies the value only once.
        Hearer.NextOptional = null;
        var a = Make("a");
        Assert.Null(a.m_Optional);
        Assert.Equal(new[] { "a" }, Raise());
        a.Enabled = false;
        Assert.Empty(Raise());
        a.Enabled = true;
        Assert.Equal(new[] { "a" }, Raise());
        Assert.False(m_Numbers.HasListeners);
    }

    [Fact]
    public void The_designer_channel_listener_calls_its_responses_only_while_enabled()
    {
        var o = new SceneObject("listener");
        // Kept inactive while it is wired, so the channel and the response are in place when the
        // listener is first enabled.
        o.SetActive(false);
        var listener = o.AddComponent<VoidEventListener>();
        listener.m_Channel = m_Channel;
        var calls = 0;
        listener.m_Event.AddListener(() => calls++);
        o.SetActive(true);

        m_Channel.RaiseEvent();
        listener.Enabled = false;
        m_Channel.RaiseEvent();
        listener.Enabled = true;
        m_Channel.RaiseEvent();
        EngineRuntime.DestroyImmediate(o);
        m_Channel.RaiseEvent();

        // The first and third raises count; the second falls while the listener is disabled and
        // the fourth after it is destroyed.
        Assert.Equal(2, calls);
    }
}
