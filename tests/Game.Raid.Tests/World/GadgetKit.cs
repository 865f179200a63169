/*
 * Assembles a playable character and its surroundings on top of PlayerWorld, so that a test can
 * equip gadgets, feed input, advance the loop and read the results. The constructor hands the same
 * monster set, interactable set and event channels to the player's components that the builders
 * later hand to the objects they make, which is how the player's actions come to find those
 * objects. The monster and interactable builders create an object inactive, fill in its components
 * and activate it last. Key and stick changes take effect when the host is stepped. The static
 * factories need no world and return assets with test values.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Controls;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Tests.Player;
using Game.World;
using Game.World.Gadgets;
using Game.World.Interactables;
using Game.World.Loot;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.Tests.World;

/// <summary>
/// A raid corridor for the gadget tests: floor, main camera (looking along +z), a character with the whole gadget
/// kit (controller, executors, units, battery) driven by the shipped input description, and builders for
/// monsters, range interactables and walls.
/// </summary>
public sealed class GadgetWorld
{
    internal readonly PlayerWorld World = new();
    public readonly MonsterHandleSet Monsters = DataAsset.Create<MonsterHandleSet>();
    public readonly RangeInteractableSet Ranged = DataAsset.Create<RangeInteractableSet>();
    public readonly BoolEvent TongueStatus = DataAsset.Create<BoolEvent>();
    public readonly HaulEvent Loot = DataAsset.Create<HaulEvent>();
    /// <summary>
    /// Entries are added in the order the changes are raised, and this class does not clear them,
    /// so a second use of a gadget adds to the first.
    /// </summary>
    public readonly List<(PlayerGadgets.GadgetState state, Gadget gadget)> States = new();
    /// <summary>
    /// Assigned by the constructor. The component shortcuts below read it anew on each call, so
    /// they follow if a test puts another player here.
    /// </summary>
    public PlayerHandle Player = null!;

    public HeadlessHost Host => World.Host;
    public HeadlessInput Input => World.Input;
    public PlayerGadgets Gadgets => Player.Gadgets!;
    public PlayerActions Actions => Player.Actions!;
    public PlayerUnits Units => Player.Units!;
    public BatteryDischarger Battery => Player.BatteryDischarger!;
    public Animator Animator => Player.GetComponent<Animator>()!;

    public GadgetWorld(Vector3? playerAt = null, int units = 4)
    {
        World.Floor(60f);
        World.MainCamera();
        Player = World.Character(playerAt ?? Vector3.Zero, more: o =>
        {
            var unitStore = o.AddComponent<PlayerUnits>();
            unitStore.m_DefaultUnits = units;
            // The maximum is at least 4 and grows with the starting units: 2 units start as 2 of
            // 4, while 6 start as 6 of 6.
            unitStore.m_MaxUnits = Math.Max(4, units);
            unitStore.m_MatchStatusChangedEvent = World.MatchChanged;
            unitStore.m_AddLootEvent = Loot;
            o.AddComponent<BatteryDischarger>();
            o.AddComponent<PlayerCheats>();
            var muzzle = new SceneObject("Muzzle", o.Scene);
            muzzle.Transform.SetParent(o.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(0, 1.1f, 0.5f);
            // The character already has its PlayerGadgets when this callback runs, so it is
            // fetched here and not added a second time.
            var gadgets = o.GetComponent<PlayerGadgets>()!;
            gadgets.m_InputManager = World.InputManager;
            gadgets.m_ProjectileSpawnPosition = muzzle.Transform;
            var animator = o.AddComponent<Animator>();
            var controller = DataAsset.Create<AnimatorController>("Player");
            foreach (var trigger in new[] { "FailedArcThrowerAttempt", "SuccessArcThrower", "GadgetMiss", "ArcThrowerReleased", "AirBlastReleased" })
                controller.m_Parameters.Add(new AnimatorParameterDefinition(trigger, AnimatorParameterType.Trigger));
            foreach (var flag in new[] { "DashEnable", "DilationEnable", "ArcThrowerAim", "VacuumAim", "AirBlastPressed", "GadgetAimHold", "SlimeTongueAim" })
                controller.m_Parameters.Add(new AnimatorParameterDefinition(flag, AnimatorParameterType.Bool));
            // A single state without transitions is enough, since the tests read parameters and
            // not poses. With no transition to use up a trigger, it can still be read as set
            // afterwards.
            controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle") }, m_DefaultState = "Idle" });
            animator.Controller = controller;
            var actions = o.AddComponent<PlayerActions>();
            actions.m_Animator = animator;
            actions.m_MonsterHandleSet = Monsters;
            actions.m_RangeInteractableSet = Ranged;
            actions.m_TongueGadgetStatusChangedEvent = TongueStatus;
            actions.m_PlayerCollisionEvent = World.Collisions;
            actions.m_InteractableEventChannel = World.Interactables;
        });
        // Subscribed once the character is complete, so state changes raised while it was being
        // built are not in the list.
        Gadgets.GadgetStateChanged += (_, e) => States.Add((e.State, e.Gadget));
        // a fresh gadget's cooldown counts from the start of the game clock: begin well past any cooldown
        Host.StepSeconds(10);
    }

    /// <summary>Equips the kit (gadget 1 on J, gadget 2 on K).</summary>
    public void Equip(Gadget? first, Gadget? second = null) => Gadgets.CurrentKit = new PlayerKit { Gadget1 = first, Gadget2 = second };

    /// <summary>Holds gadget button 1 or 2 down (J or K).</summary>
    public void Press(int slot = 1) => Input.Keyboard.Press(slot == 1 ? Key.J : Key.K);

    /// <summary>
    /// As in Press, any slot other than 1 means K, so the two calls must be given the same slot or
    /// the key stays down.
    /// </summary>
    public void Release(int slot = 1) => Input.Keyboard.Release(slot == 1 ? Key.J : Key.K);

    /// <summary>The aim stick (the gamepad's right stick; up is +z here).</summary>
    public void Aim(float x, float y) => Input.Gamepad.SetStick(GamepadStick.RightStick, new Vector2(x, y));

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Seconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// Gadgets are compared by reference, so two of the same type are kept apart. The result is a
    /// new list in order of raising, empty if the gadget has not changed state.
    /// </summary>
    public List<PlayerGadgets.GadgetState> StatesOf(Gadget gadget) => States.Where(s => ReferenceEquals(s.gadget, gadget)).Select(s => s.state).ToList();

    /// <summary>A monster with a body (a capsule moved by a kinematic body), its brain's status interface and, optionally, its range interactable.</summary>
    public MonsterHandle Monster(Vector3 position, MonsterRules? rules = null, bool ranged = true, Action<MonsterRangeInteractable>? setup = null)
    {
        // Created inactive so that the rules, the monster set and the interactions are assigned
        // before the components come alive. Activating it earlier would let them start with empty
        // fields.
        var o = new SceneObject("Brute", EngineRuntime.ActiveScene, active: false) { Layer = Layers.NameToLayer("Monster"), Tag = "Monster" };
        o.Transform.Position = position;
        o.AddComponent<BehaviorManager>().m_MonsterRules = rules;
        o.AddComponent<Behavior>();
        o.AddComponent<MonsterHandle>().m_MonsterHandleSet = Monsters;
        var body = o.AddComponent<CapsuleCollider>();
        // Half of the height 2.2 is 1.1, so the capsule runs from the pivot up to 2.2 m and the
        // monster stands on the floor at the given position.
        body.Center = new Vector3(0, 1.1f, 0);
        body.Radius = 0.6f;
        body.Height = 2.2f;
        var mover = o.AddComponent<Rigidbody>();
        // Being kinematic, the body is not pushed by forces or gravity, and a test can move the
        // monster by setting its position.
        mover.IsKinematic = true;
        mover.UseGravity = false;
        // Without the range interactable the setup callback is not called either, so passing one
        // together with ranged: false has no effect.
        if (ranged)
        {
            var r = o.AddComponent<MonsterRangeInteractable>();
            r.m_RangedInteractableSet = Ranged;
            r.m_Interactions.Add(new TechnologyInteraction { Technology = DamageType.Tesla, InteractionType = RangedInteractionType.Stun });
            setup?.Invoke(r);
        }
        o.SetActive(true);
        return o.GetComponent<MonsterHandle>()!;
    }

    /// <summary>An object with a range interactable on the set, a one-metre box body and its pivot on the floor.</summary>
    public T Object<T>(string name, Vector3 position, Action<T>? setup = null, bool solid = true, params (DamageType technology, RangedInteractionType type)[] interactions)
        where T : RangeInteractable, new()
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = Vector3.One;
        // A box that is not solid becomes a trigger: it can be detected but does not block
        // movement.
        box.IsTrigger = !solid;
        var r = o.AddComponent<T>();
        r.m_RangedInteractableSet = Ranged;
        r.m_CollisionLayers = Layers.GetMask("Default");
        r.m_GroundLayer = Layers.GetMask("Default");
        foreach (var (technology, type) in interactions) r.m_Interactions.Add(new TechnologyInteraction { Technology = technology, InteractionType = type });
        // Runs after the defaults and the interactions are set, so a test can override them, and
        // before activation, so the object starts with the final values.
        setup?.Invoke(r);
        o.SetActive(true);
        return r;
    }

    /// <summary>
    /// The position is the middle of the box and not its foot: a wall 2 m high needs y = 1 to stand
    /// on the floor.
    /// </summary>
    public SceneObject Wall(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Starts the match's first timed phase: units recharge and the character may move.</summary>
    public void StartPhase1()
    {
        // The player's units listen on the match channel raised at the end. The event assets
        // passed to the phase are made on the spot and given to nothing else, so whatever it
        // raises on them is not heard by the kit.
        var settings = DataAsset.Create<GameSettings>();
        var phase = new MatchStatusGameStatePhase1(World.Players, settings, DataAsset.Create<VoidEvent>(), DataAsset.Create<BoolEvent>(),
            DataAsset.Create<VoidEvent>(), DataAsset.Create<IntEvent>(), DataAsset.Create<BoolEvent>());
        World.MatchChanged.RaiseEvent(null, phase);
    }

    private static SceneObject? s_Templates;

    /// <summary>An active object kept out of the world (under an inactive holder), as a template for <c>Instantiate</c>.</summary>
    public static SceneObject Template(string name)
    {
        // The holder is static and shared between worlds, so it is made on first use and again if
        // it has been destroyed since. The field is null the first time, which IsAlive has to
        // accept.
        if (!s_Templates.IsAlive()) s_Templates = new SceneObject("Templates", null, active: false);
        var o = new SceneObject(name);
        // Only the parent is inactive. The template's own flag stays on, so a copy placed outside
        // the holder is active without a further call.
        o.Transform.SetParent(s_Templates!.Transform, false);
        return o;
    }

    /// <summary>
    /// Each call creates a separate asset, so the values one test sets do not reach the gadget of
    /// another.
    /// </summary>
    public static T Make<T>(Action<T>? setup = null) where T : Gadget, new()
    {
        var g = DataAsset.Create<T>();
        setup?.Invoke(g);
        return g;
    }

    public static GadgetIndicator Indicator(GadgetIndicator.Style style, float radius, float angle = 45f, float chargeTime = 0f, float initialRadius = -1f)
    {
        var i = DataAsset.Create<GadgetIndicator>();
        i.m_Style = style;
        i.m_ChargedRadius = radius;
        // A negative initial radius stands for no growth: radius 8 with the default -1 gives 8 at
        // both ends, while an initial radius of 2 gives 2 and 8. Zero is a real value and is kept.
        // The angle is the same at both ends, so charging can change just the radius.
        i.m_InitialRadius = initialRadius < 0f ? radius : initialRadius;
        i.m_InitialAngle = angle;
        i.m_ChargedAngle = angle;
        i.m_ChargeTime = chargeTime;
        return i;
    }
}

/// <summary>A gadget class of the tests' own, whose callbacks the tests register and record.</summary>
public sealed class ProbeGadget : Gadget
{
    /// <summary>
    /// Left empty, so applying upgrades keeps the values a test has set.
    /// </summary>
    public override void ApplyUpgrades() { }
}
