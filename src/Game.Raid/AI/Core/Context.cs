/*
 * Looks up a monster's components once, so that its nodes and sensors read fields instead of
 * searching the scene object on every tick. Behavior.OnEnable builds a new instance at each
 * enabling that gets that far, then passes it to the sensor framework's Init and the tree's Bind.
 */
using Engine;
using Game.AI.Animation;
using Game.AI.LookAt;

namespace Game.AI.Core;

/// <summary>The components of one monster that its nodes work with; any the monster lacks is left empty.</summary>
public sealed class Context
{
    public SceneObject SceneObject = null!;
    public Transform Transform = null!;
    public Animator? Animator;
    public CapsuleCollider? CapsuleCollider;
    public NavMeshAgent? Agent;
    public CharacterController? CharacterController;
    public Rigidbody? Physics;
    /// <summary>
    /// The agent's speed when the context was built, 0 without an agent; later changes to the
    /// agent's speed don't reach it.
    /// </summary>
    public float DefaultSpeed;
    public BehaviorManager? BehaviorManager;
    public LookAtManager? LookAtManager;
    public Behavior? Behavior;
    public MonsterAnimationEngineEvents? AnimationEngineEvents;
    public MonsterAnimationEvents? MonsterAnimationEvents;

    /// <summary>
    /// Read through Behavior on each call because OnEnable swaps in the monster's own framework
    /// copy after building this context; a stored reference would still point at the earlier
    /// framework.
    /// </summary>
    public SensorFramework? SensorFramework => Behavior?.SensorFramework;

    public static Context CreateFromSceneObject(SceneObject sceneObject) => new()
    {
        SceneObject = sceneObject,
        Transform = sceneObject.Transform,
        Animator = sceneObject.GetComponentInChildren<Animator>(),
        CapsuleCollider = sceneObject.GetComponent<CapsuleCollider>(),
        Agent = sceneObject.GetComponent<NavMeshAgent>(),
        DefaultSpeed = sceneObject.GetComponent<NavMeshAgent>()?.Speed ?? 0f,
        CharacterController = sceneObject.GetComponent<CharacterController>(),
        Physics = sceneObject.GetComponent<Rigidbody>(),
        BehaviorManager = sceneObject.GetComponent<BehaviorManager>(),
        LookAtManager = sceneObject.GetComponentInChildren<LookAtManager>(),
        Behavior = sceneObject.GetComponent<Behavior>(),
        AnimationEngineEvents = sceneObject.GetComponent<MonsterAnimationEngineEvents>(),
        MonsterAnimationEvents = sceneObject.GetComponentInChildren<MonsterAnimationEvents>(),
    };
}
