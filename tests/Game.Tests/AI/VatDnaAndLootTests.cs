/*
 * Builds vats, pipes, pickups and monsters in a headless scene, steps frames and checks the state
 * they reach. The vat tests get their bulbs from Column and then drive the vat by direct calls, or
 * through a plan executor fed by a match status event. The loot tests tie pickups, loot sensor and
 * holders together through the shared m_Tracked manager, and read results from the monster's
 * blackboard and its holder. The helpers create objects inactive, fill in their fields and
 * activate them last, so components come alive fully configured.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Sensors;
using Game.AI.Spawning;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Raid;
using Game.World.Loot;

namespace Game.Tests.AI;

/// <summary>Vats' DNA columns and plans, and the monsters' loot: the loot sense, the tongue grab and loot carried from the start.</summary>
public sealed class VatDnaAndLootTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the log exists before the world is created.
    /// </summary>
    private readonly ErrorLog m_Log = new();
    private readonly TaskWorld m_World = new();

    public void Dispose() => m_Log.Dispose();

    private HeadlessHost Host => m_World.Host;

    /// <summary>A vat's column of bulbs, bottom first, each a loot the player could open.</summary>
    private (VatDnaController vat, VatDnaBulb[] bulbs) Column(int bulbs, int initial)
    {
        var o = new SceneObject("Vat DNA", EngineRuntime.ActiveScene, false);
        var vat = o.AddComponent<VatDnaController>();
        vat.m_NumInitialLootAvailable = initial;
        var made = new VatDnaBulb[bulbs];
        for (var i = 0; i < bulbs; i++)
        {
            var b = new SceneObject("Bulb " + i, EngineRuntime.ActiveScene, false);
            b.Transform.SetParent(o.Transform, false);
            var loot = b.AddComponent<InteractableLoot>();
            loot.m_InteractableEventChannel = DataAsset.Create<Game.Player.Interactables.InteractableEvent>();
            var bulb = b.AddComponent<VatDnaBulb>();
            bulb.m_Loot = loot;
            bulb.m_Collider = b.AddComponent<SphereCollider>();
            bulb.m_Collider.IsTrigger = true;
            // Two flashes with a duration of 0.1 s; the blink test relies on both numbers.
            bulb.m_NumberOfBulbFlashes = 2;
            bulb.m_BulbFlashDurationOnFilling = 0.1f;
            b.SetActive(true);
            made[i] = bulb;
            // The order of adding is the order of the column: index 0 is the bottom bulb, the
            // first to fill and the last to be emptied.
            vat.m_InteractableLoots.Add(bulb);
        }
        // The vat is activated only after its list holds all the bulbs and the initial count is
        // set; the frames that follow let it do the first fill.
        o.SetActive(true);
        Host.StepFrames(2);
        return (vat, made);
    }

    private static bool[] Full(VatDnaBulb[] bulbs) => bulbs.Select(b => b.HasDna).ToArray();

    [Fact]
    public void A_vats_column_fills_from_the_bottom_opens_its_topmost_full_bulb_and_empties_from_the_top()
    {
        var (vat, bulbs) = Column(5, 2);
        Assert.Equal([true, true, false, false, false], Full(bulbs));
        Assert.Same(bulbs[1], vat.CurrentLootable);
        // Being open means both that interaction is allowed and that the trigger collider is on.
        // Bulb 0 is full as well, but stays shut because a fuller place lies above it.
        Assert.True(bulbs[1].AllowInteraction && bulbs[1].m_Collider!.Enabled);
        Assert.False(bulbs[0].AllowInteraction);

        // Two more units go into bulbs 2 and 3, so the open place moves from bulb 1 to bulb 3.
        vat.AddDna(2);
        Assert.Equal([true, true, true, true, false], Full(bulbs));
        Assert.Same(bulbs[3], vat.CurrentLootable);
        Assert.False(bulbs[1].AllowInteraction);

        // the open bulb is taken: it is empty, the one below opens
        bulbs[3].m_Loot!.m_Looted = true;
        // The looted flag is set before the listeners are told, so they already find the loot
        // taken. No frame is stepped before the checks, so the vat has to react within this call.
        bulbs[3].m_Loot!.NotifyOnLootListeners();
        Assert.False(bulbs[3].HasDna);
        Assert.Same(bulbs[2], vat.CurrentLootable);
        // a looted bulb is not filled again
        vat.AddDna(1);
        // Bulb 3 is the lowest empty one but has been looted, so the unit skips it and lands in
        // bulb 4, which is now the topmost full bulb.
        Assert.Equal([true, true, true, false, true], Full(bulbs));
        Assert.Same(bulbs[4], vat.CurrentLootable);

        // a bulb in use keeps its DNA and stays open
        bulbs[4].m_Loot!.Interacting = true;
        // Ten is more than the column holds: bulbs 2, 1 and 0 are emptied, bulb 4 is spared
        // because it is in use, and the rest of the amount is dropped without an error.
        vat.RemoveDna(10);
        Assert.Equal([false, false, false, false, true], Full(bulbs));
        Assert.Same(bulbs[4], vat.CurrentLootable);
        bulbs[4].m_Loot!.Interacting = false;
        vat.RemoveDna(10);
        Assert.False(vat.HasDna);
        Assert.Null(vat.CurrentLootable);
    }

    [Fact]
    public void A_freshly_filled_bulb_blinks_then_stays_full()
    {
        // The column starts empty, so the later AddDna is the fill whose blinking is watched.
        var (vat, bulbs) = Column(2, 0);
        var full = new Material(Shader.Standard) { Name = "Full" };
        var empty = new Material(Shader.Standard) { Name = "Empty" };
        var renderer = bulbs[0].SceneObject.AddComponent<MeshRenderer>();
        bulbs[0].m_Renderer = renderer;
        bulbs[0].m_BulbFullMaterial = full;
        bulbs[0].m_BulbEmptyMaterial = empty;
        vat.AddDna(1);
        var shown = new List<string>();
        // Thirty steps of 0.02 s cover 0.6 s, well past the 0.1 s flash setting, and sample finely
        // enough to catch each switch. Only changes of material are recorded, so the list holds
        // the sequence and not its timing.
        for (var i = 0; i < 30; i++)
        {
            Host.StepSeconds(0.02);
            var name = renderer.SharedMaterial?.Name ?? "-";
            if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
        }
        // Two flashes give two spells of the empty material, with the full one before, between and
        // after them.
        Assert.Equal(["Full", "Empty", "Full", "Empty", "Full"], shown);
    }

    [Fact]
    public void A_dna_plan_runs_its_actions_in_time_order_as_the_phase_clock_passes_them()
    {
        var (vat, bulbs) = Column(6, 0);
        var planObject = new SceneObject("Plans", EngineRuntime.ActiveScene, false);
        var plan = planObject.AddComponent<SpawnerDnaPlan>();
        // The actions are listed out of order on purpose: 30 s comes before the two at 10 s, so
        // the plan has to sort them.
        plan.m_Actions.AddRange([
            new SpawnerDnaPlan.Action { TimeElapsed = 30, ActionType = SpawnerDnaPlan.ActionType.Remove, Value = 1, TargetVat = vat },
            new SpawnerDnaPlan.Action { TimeElapsed = 10, ActionType = SpawnerDnaPlan.ActionType.Add, Value = 2, TargetVat = vat },
            new SpawnerDnaPlan.Action { TimeElapsed = 10, ActionType = SpawnerDnaPlan.ActionType.Add, Value = 1, TargetVat = null },
        ]);
        var executor = planObject.AddComponent<SpawnerDnaPlanExecutor>();
        var channel = DataAsset.Create<MatchStatusChangedEvent>();
        executor.m_MatchStatusChangedEvent = channel;
        executor.m_Plans.Add(plan);
        planObject.SetActive(true);
        Host.StepFrames(2);
        Assert.Same(plan, executor.Plan);
        Assert.Equal([10f, 10f, 30f], plan.Actions.Select(a => a!.TimeElapsed));

        // first seen 31 s into the phase: every action runs in this frame, in order (the one without a vat does nothing)
        var phase = new ElapsedPhase { Elapsed = 31f };
        // The executor learns of the phase only through this channel, so the event must be raised
        // before the frame that runs the actions.
        channel.RaiseEvent(null, phase);
        Host.StepFrames(1);
        // Adding 2 fills bulbs 0 and 1, then removing 1 empties bulb 1. In the listed order the
        // removal would meet an empty column and two bulbs would stay full.
        Assert.Equal([true, false, false, false, false, false], Full(bulbs));
        // The index ends one past the last action, so the action without a vat is counted as done
        // too.
        Assert.Equal(3, executor.m_ActionIndex);
    }

    /// <summary>A game phase whose elapsed time the test sets.</summary>
    private sealed class ElapsedPhase() : MatchStatusGameStateBase(DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>())
    {
        public float Elapsed
        {
            // Passes the value to the base class's ElapsedTime, the clock against which the plan's
            // times are measured.
            set => ElapsedTime = value;
        }

        public override float TimeRemaining => 100f;
        public override bool IsClockPaused => false;
        public override bool CanAddPauseDuration => false;
        public override float PauseDuration { get; set; }
        /// <summary>
        /// Does nothing, so the elapsed time stays exactly where the test put it.
        /// </summary>
        public override void Update() { }
    }

    [Fact]
    public void A_pipe_scrolls_fast_while_its_vat_holds_dna_and_slowly_when_it_is_empty()
    {
        var (vat, _) = Column(2, 1);
        var pipe = new SceneObject("Pipe", EngineRuntime.ActiveScene, false);
        var renderer = pipe.AddComponent<MeshRenderer>();
        var reference = new Material(Shader.Standard) { Name = "Pipe" };
        // The renderer wears a copy while the connector is given the reference itself; the speed
        // is read back from the connector's own instanced material.
        renderer.SharedMaterial = new Material(reference);
        var connector = pipe.AddComponent<VatDnaPipeConnector>();
        connector.m_TargetVat = vat;
        connector.m_Renderer = renderer;
        connector.m_Material = reference;
        connector.m_FlowDirection = VatDnaPipeConnector.PipeFlowDirection.Back;
        pipe.SetActive(true);
        Host.StepFrames(2);
        var id = Shader.PropertyToID(connector.m_OffsetSpeedShaderPropertyReferenceName);
        // The Back direction makes the speed negative: -1 while the one filled bulb holds DNA, and
        // -0.05 once the vat is empty.
        Assert.Equal(-1f, connector.InstancedMaterial!.GetFloat(id));
        vat.RemoveDna(5);
        Host.StepFrames(1);
        Assert.Equal(-0.05f, connector.InstancedMaterial.GetFloat(id), 4);
    }

    // ---- loot ----

    private readonly MonsterTrackedLootManager m_Tracked = DataAsset.Create<MonsterTrackedLootManager>("Tracked Loot");

    /// <summary>
    /// Places an active pickup in the scene. Position and manager are set before activation, and
    /// the manager must be the one the sensor and the holders use, m_Tracked.
    /// </summary>
    private MonsterTrackedLoot Pickup(string name, Vector3 at)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        var loot = o.AddComponent<MonsterTrackedLoot>();
        loot.m_MonsterTrackedLootManager = m_Tracked;
        o.SetActive(true);
        return loot;
    }

    /// <summary>A monster with a loot holder and a sticky tongue (a grab of half a second), sensing loot within 6 units.</summary>
    private MonsterHandle Grabber(Vector3 at, AiNode? tree = null, string name = "Grabber")
    {
        var sense = DataAsset.Create<LootSensor>("Loot");
        sense.m_MonsterTrackedLootManager = m_Tracked;
        sense.m_MaxDetectLootRadius = 6f;
        var monster = m_World.Monster(at, null, tree: tree, senses: [sense], name: name);
        var holder = monster.SceneObject.AddComponent<MonsterLootHolder>();
        holder.m_MonsterTrackedLootManager = m_Tracked;
        // The tongue hangs under an inactive parent, so it serves as a template for the attack
        // list and does not act in the scene itself.
        var templates = new SceneObject("Tongue Templates", EngineRuntime.ActiveScene, false);
        var tongue = new SceneObject("Tongue");
        tongue.Transform.SetParent(templates.Transform, false);
        tongue.AddComponent<SnotGrab>().m_GrabTime = 0.5f;
        var list = monster.SceneObject.AddComponent<MonsterAttackList>();
        list.m_ProjectileTemplates = [tongue.GetComponent<SnotGrab>()];
        return monster;
    }

    [Fact]
    public void The_loot_sense_offers_the_most_valuable_loot_in_reach_except_what_the_monster_ignores()
    {
        // The pickups differ only in name and place, so with equal value the nearer one wins. With
        // a radius of 6, those at 1 and 4 are in reach and the one at 7 is not.
        var monster = Grabber(Vector3.Zero);
        var near = Pickup("Near", new Vector3(1, 0, 0));
        var far = Pickup("Far", new Vector3(4, 0, 0));
        Pickup("Beyond", new Vector3(7, 0, 0));
        Host.StepFrames(2);
        var bb = monster.Behavior!.Blackboard;
        Assert.True(bb.TryGet<MonsterTrackedLoot>(BlackboardItems.NearestLoot, out var seen));
        Assert.Same(near, seen);
        Assert.True(bb.TryGet<float>(BlackboardItems.NearestLootSqrDistance, out var d));
        // The distance is stored squared: 1 for the near pickup, where the far one would give 16.
        Assert.Equal(1f, d, 3);
        // The entry never expires, so the near pickup stays ignored through the later frames and
        // the far one is offered in its place.
        bb.SetValue(BlackboardItems.IgnoreThisLoot, new List<MonsterTrackedLoot> { near }, Blackboard.InfiniteDuration);
        Host.StepFrames(1);
        Assert.True(bb.TryGet(BlackboardItems.NearestLoot, out seen));
        Assert.Same(far, seen);
        // gone from reach, the entry lasts no longer than the frame
        far.SceneObject.SetActive(false);
        Host.StepFrames(2);
        Assert.False(bb.Exists(BlackboardItems.NearestLoot));
    }

    [Fact]
    public void The_tongue_pulls_the_offered_loot_into_the_monsters_holder_unless_another_monster_has_it_first()
    {
        var loot = Pickup("Gem", new Vector3(2, 0, 0));
        var grab = new GrabLoot();
        // The condition comes first in the sequence, so the grab starts only once the sensor has
        // put loot on the blackboard.
        var monster = Grabber(Vector3.Zero, tree: new Game.AI.Composites.Sequencer().With(new Game.AI.Conditionals.ConditionExists { m_Variable = BlackboardItems.NearestLoot }, grab));
        var tree = monster.Behavior!.Tree!;
        // The limit of 200 frames turns a grab that never ends into a failed assertion instead of
        // a hang.
        Assert.True(Host.StepUntil(() => tree.TreeState != AiNode.State.Running, 200));
        Assert.Equal(AiNode.State.Success, tree.TreeState);
        var holder = monster.GetComponent<MonsterLootHolder>()!;
        Assert.Same(loot, Assert.Single(holder.HeldLoot));
        // Held loot is kept as an inactive object, so it is no longer a pickup in the scene.
        Assert.False(loot.SceneObject.ActiveSelf);
        Assert.True(monster.Behavior.Blackboard.TryGet<int>(BlackboardItems.HeldLootCount, out var held) && held == 1);

        // loot another monster grabbed meanwhile: the grab fails on its first tick
        var other = Pickup("Coin", new Vector3(-2, 0, 0));
        var rival = new SceneObject("Rival").AddComponent<MonsterLootHolder>();
        rival.m_MonsterTrackedLootManager = m_Tracked;
        var second = new GrabLoot();
        // Binds this grab by hand to the monster's own blackboard and variables, outside its tree,
        // so that Update can be called directly and its first result seen.
        second.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Behavior.Blackboard, monster.LocalVariables(), monster.GlobalVariables());
        Host.StepFrames(2);
        rival.AddLoot(other);
        // Offers the coin after the rival has taken it. No frame is stepped before Update, so the
        // sensor has no chance to replace this outdated entry.
        monster.Behavior.Blackboard.SetValue(BlackboardItems.NearestLoot, other, Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Failure, second.Update());
    }

    [Fact]
    public void A_scheduled_monster_comes_carrying_the_loot_of_its_drop_table()
    {
        Application.ContentPath = null!;
        var monster = Grabber(Vector3.Zero);
        Host.StepFrames(2);
        var table = AssetDatabase.Load<LootDeckDropTable>("Data/Loot/Tables/Crate.json");
        // The limits are overwritten on the loaded table, and with 2 and 3 the test accepts one or
        // two carried pieces.
        table.m_MinDroppable = 2;
        table.m_MaxDroppable = 3;
        // Calls the spawning step directly, without a schedule. The holder is checked with no
        // frame in between, so the loot must be in it when the call returns.
        MonsterSpawningStrategy.CarryLoot(monster, table);
        var holder = monster.GetComponent<MonsterLootHolder>()!;
        Assert.InRange(holder.HeldLoot.Count, 1, 2);
        Assert.All(holder.HeldLoot, l => Assert.False(l.SceneObject.ActiveSelf));
        Assert.True(holder.CurrentLootValue > 0f);
    }
}

/// <summary>
/// Shortens access to a monster's variable stores when a test binds a node by hand. The monster
/// must have a Behavior: the null-forgiving operator checks nothing, and a null would throw here.
/// </summary>
internal static class BehaviorStoresExtensions
{
    public static LocalVariables LocalVariables(this MonsterHandle monster) => monster.Behavior!.LocalVariables;

    public static GlobalVariables GlobalVariables(this MonsterHandle monster) => monster.Behavior!.GlobalVariables;
}
