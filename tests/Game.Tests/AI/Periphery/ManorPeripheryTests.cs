/*
 * Plays the whole manor level without a display and checks how its monsters respond to alarms,
 * decoys, scents, doors and a developer option. Each test calls Start, which seeds the random
 * numbers and parks the player out of the way, then triggers one device and waits with Until for
 * the monsters' blackboards, node names or positions to show the reaction. Time limits are in
 * simulated seconds, and the distances depend on the level's layout and patrol routes, so changes
 * to the level data can move these results. The run is disposed after every test.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Decoy;
using Game.AI.Effects;
using Game.Cheats;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Tests.Player.Rooms;
using Game.World.Devices;
using Game.World.Interactables;
using Xunit.Abstractions;

namespace Game.Tests.AI.Periphery;

/// <summary>The shipped manor, headless: its alarm rings and brings a brute, the decoy draws them, the sniffer follows a scent.</summary>
public sealed class ManorPeripheryTests : IDisposable
{
    /// <summary>
    /// Thirty steps to the simulated second; StepFrames(3) is thus a tenth of a second.
    /// </summary>
    private readonly ManorRun m_Manor = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;

    public ManorPeripheryTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Manor.Dispose();

    private void Start()
    {
        // The fixed seed comes before the level starts, so that random choices made while loading
        // are repeatable too.
        Rand.InitState(17);
        m_Manor.Start();
        // parked outside the walls, where nobody notices the player
        m_Manor.StandAt(new Vector3(0, 0, -12));
    }

    /// <summary>
    /// The query is lazy and searches the scene anew on each enumeration, so a condition polled by
    /// Until always sees the monsters active at that moment.
    /// </summary>
    private static IEnumerable<Behavior> Monsters() => EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// The key holds the position of an alarm the monster has heard, and its presence alone is the
    /// sign of hearing.
    /// </summary>
    private static bool Hears(Behavior b) => b.Blackboard.Exists(BlackboardItems.AlarmPlayerPosition);

    /// <summary>
    /// Ignores height, so an alarm on a table or a vent in the floor is measured along the ground.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Steps the level until the condition holds or the simulated time is up. The condition is
    /// tested before each step and once more at the end, so a state reached on the last step still
    /// counts, and one that already holds costs no step.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds)
    {
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
        {
            if (condition()) return true;
            m_Manor.Host.Step();
        }
        return condition();
    }

    /// <summary>
    /// Used as an assertion message. Arguments are evaluated left to right, so after an Until in
    /// the same call it describes the monsters as the wait left them.
    /// </summary>
    private string Describe() => string.Join("\n", Monsters().Select(b =>
        $"{b.SceneObject.Name} at {b.Transform.Position} node={b.GetComponent<BehaviorManager>()!.CurrentAiNodeName} hears={Hears(b)}"));

    [Fact]
    public void The_gallery_gramophone_calls_a_brute_over_which_switches_it_off()
    {
        Start();
        var gramophone = ManorRun.Named<InteractableAlarm>("Gramophone");
        var alarm = gramophone.GetComponent<Alarm>()!;
        gramophone.CompleteInteract();
        Assert.True(alarm.AlarmOn);
        Assert.True(Until(() => Monsters().Any(Hears), 2), Describe());
        var brute = Monsters().First(Hears);
        // Measured before the walk, so that the final check can demand that the brute really came
        // closer and was not just standing nearby.
        var start = Flat(brute.Transform.Position, alarm.Transform.Position);
        Assert.True(Until(() => !alarm.AlarmOn, 10), Describe());
        m_Output.WriteLine(Describe());
        // the brute came over and switched it off before it ran out by itself
        Assert.True(Flat(brute.Transform.Position, alarm.Transform.Position) < MathF.Min(start, 2.5f), Describe());
    }

    [Fact]
    public void A_deployed_decoy_rings_after_its_delay_and_draws_the_foyer_brutes()
    {
        Start();
        // A spring life of 30 seconds outlasts the waits below, and the alarm radius of 9 is the
        // number later found in the event the brute received.
        var gadget = DataAsset.Create<DistractionAutomatonGadget>();
        (gadget.SpringLife, gadget.AutomatonHP, gadget.AlarmDistractionEnabled, gadget.SmellDistractionEnabled, gadget.AlarmRadius, gadget.SmellRadius) = (30f, 3f, true, true, 9f, 1f);
        var made = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Gadgets/Templates/Decoy.json"));
        // Kept inactive while it is configured and placed, then activated, and only then deployed.
        made.SetActive(false);
        var decoy = made.GetComponent<DistractionAutomaton>()!;
        decoy.Configure(gadget);
        // in the foyer, within earshot of the round its brute walks in the foyer's north-west
        made.Transform.Position = new Vector3(-3, 0, 0);
        made.SetActive(true);
        decoy.Deploy();
        // Nine seconds must pass in silence and the ring must follow within the next three, which
        // places the delay between 9 and 12 seconds.
        m_Manor.Host.StepSeconds(9);
        Assert.DoesNotContain(Monsters(), Hears);
        Assert.True(Until(() => Monsters().Any(Hears), 3), Describe());
        var brute = Monsters().First(Hears);
        // The blackboard item carries the event itself, so its range shows that this ring came
        // from the decoy as configured here.
        Assert.True(brute.Blackboard.TryGet<AlarmEventArgs>(BlackboardItems.AlarmPlayerPosition, out var ring) && ring.AudibleRange == 9f);
        // it comes up to the decoy, or is already striking it from its reach (the decoy wanders about meanwhile)
        Assert.True(Until(() => Flat(brute.Transform.Position, decoy.Transform.Position) < 2.5f
            || (brute.GetComponent<BehaviorManager>()!.CurrentAiNodeName == "Attack(Clone)" && Flat(brute.Transform.Position, decoy.Transform.Position) < 4f), 12),
            $"decoy at {decoy.Transform.Position}\n" + Describe());
        Assert.True(decoy.GetComponent<SmellEmitter>()!.IsEmitting);
    }

    [Fact]
    public void The_vault_sniffer_follows_the_false_scent_of_the_floor_vent()
    {
        Start();
        var vent = ManorRun.Named<InteractableVent>("Floor Vent");
        var sniffer = Monsters().Single(m => m.SceneObject.Name.StartsWith("Sniffer"));
        // the puff goes up as the sniffer's round brings it by
        Assert.True(Until(() => Flat(sniffer.Transform.Position, vent.Transform.Position) < 5f, 60), Describe());
        vent.CompleteInteract();
        var manager = sniffer.GetComponent<BehaviorManager>()!;
        Assert.True(Until(() => manager.CurrentAiNodeName.StartsWith("FollowSmellTrail"), 15), Describe());
        // The key must exist and be false; a missing key would fail as well, so a sniffer that
        // never judged the scent does not pass.
        Assert.True(sniffer.Blackboard.TryGet<bool>(BlackboardItems.SmellIsReal, out var real) && !real);
        Assert.True(Until(() => Flat(sniffer.Transform.Position, vent.Transform.Position) < 2.5f, 12), Describe());
    }

    [Fact]
    public void The_hall_brutes_stop_to_emote_at_their_rounds_points()
    {
        Start();
        var emoted = new HashSet<string>();
        // The result is deliberately not asserted: the condition collects names as a side effect
        // on every step and stops early at two, and the assertions below then tell which patrol is
        // missing.
        Until(() =>
        {
            foreach (var b in Monsters())
                if (b.GetComponent<BehaviorManager>()!.CurrentAiNodeName.StartsWith("Emote", StringComparison.Ordinal) && b.Blackboard.Exists(BlackboardItems.IsEmoting))
                    emoted.Add(b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "");
            return emoted.Count >= 2;
        }, 90);
        m_Output.WriteLine(string.Join(", ", emoted));
        Assert.Contains("Gallery Patrol", emoted);
        Assert.Contains("Foyer Patrol", emoted);
    }

    [Fact]
    public void A_brute_shut_in_the_gallery_breaks_the_door_it_came_through_and_goes_back_to_its_round()
    {
        Start();
        var door = ManorRun.Named<InteractableDoor>("Gallery Door");
        door.Open(false);
        m_Manor.Host.StepSeconds(1);
        // Picks the brute by its task, since several monsters share the level and this one's round
        // lies on the foyer side of the door.
        var brute = Monsters().Single(m => m.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name == "Foyer Patrol");
        var agent = brute.GetComponent<NavMeshAgent>()!;
        // it walks in from the foyer: through the doorway into the gallery
        foreach (var z in new[] { 6f, 8f, 10.5f })
        {
            // Warping in three stages with a few frames at each lets the doorway be noticed; a
            // single jump into the gallery could skip it.
            agent.Warp(new Vector3(0, 0, z));
            m_Manor.Host.StepFrames(3);
        }
        // The blackboard remembers the doors a monster has passed, and this entry is what ties the
        // brute to the door shut behind it.
        Assert.True(brute.Blackboard.TryGet<List<InteractableDoor>>(BlackboardItems.DoorsEntered, out var doors) && doors.Contains(door), Describe());
        door.Close(false);
        var broke = false;
        Assert.True(Until(() =>
        {
            // Latched with |= because the node may already have changed by the time the door reads
            // as open.
            broke |= brute.GetComponent<BehaviorManager>()!.CurrentAiNodeName.StartsWith("BreakDownDoors", StringComparison.Ordinal);
            return door.IsOpen;
        }, 30), Describe());
        Assert.True(broke);
        // the way is open again: back to the foyer
        Assert.True(Until(() => brute.Transform.Position.Z < 6f, 20), Describe());
    }

    [Fact]
    public void The_raids_developer_option_puts_a_bubble_naming_its_node_over_every_monster_and_takes_them_away()
    {
        Start();
        var button = EngineObject.FindFirstOfType<CheatsGame>()!.CheatsContainer!.Options.OfType<Corvane.Debug.DebugButton>().Single(o => o.Name == "Toggle Ai Speech");
        static AiSpeechBubbleDisplay? Bubble(Behavior b) => b.SceneObject.GetComponentInChildren<AiSpeechBubbleDisplay>(true);
        // No bubble exists before the option is used, so those found later were made by the
        // button.
        Assert.All(Monsters(), m => Assert.Null(Bubble(m)));
        // Set before the press and deleted in the finally block, so that the preference does not
        // leak into other tests even when an assertion fails.
        Preferences.SetInt(PlayerCheats.DeveloperCheatsPreference, 1);
        try
        {
            Assert.True(button.Press());
            m_Manor.Host.StepFrames(3);
            Assert.All(Monsters(), m =>
            {
                var bubble = Bubble(m)!;
                Assert.True(bubble.SceneObject.ActiveInHierarchy);
                Assert.Equal(m.GetComponent<BehaviorManager>()!.CurrentAiNodeName.Replace("(Clone)", ""), bubble.m_TextLabel!.Text);
                Assert.DoesNotContain("(Clone)", bubble.m_TextLabel.Text);
            });
            Assert.True(button.Press());
            m_Manor.Host.StepFrames(1);
            // Bubbles are hidden and not removed, so each monster still has one to look up here.
            Assert.All(Monsters(), m => Assert.False(Bubble(m)!.SceneObject.ActiveSelf));
        }
        finally { Preferences.DeleteKey(PlayerCheats.DeveloperCheatsPreference); }
    }
}
