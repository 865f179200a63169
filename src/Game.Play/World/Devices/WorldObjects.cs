/*
 * Gives levels their reactive scenery: a smell-releasing vent, areas and objects that get
 * revealed, indicator lamps, a destructible objective, and doorways and rooms that react to what
 * enters them. Most of it runs from engine callbacks, event channels or interactions, and timed
 * effects are routines that advance once per frame. The lamp row and the destructible object read
 * their state from a persisted interactable model and redraw from it in UpdateView. The object
 * revealed by touch instead writes its state to the per-raid store when a room transition starts
 * and reads it back when the transition finishes.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Smell;
using Game.Foundation.Debugging;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Map;
using Game.Player;
using Game.Player.Interactables;

namespace Game.World.Devices;

/// <summary>A vent that, once opened, releases a smell cloud: it grows to its full radius, holds, then vanishes at once.</summary>
public class InteractableVent : Interactable
{
    /// <summary>
    /// Seconds of growth; the hold phase is timed separately after it, so the defaults give a cloud
    /// that lasts about 20 seconds.
    /// </summary>
    public float m_SmellEmitDurationGrowPhase = 10f;
    public float m_SmellEmitDurationHoldPhase = 10f;
    public float m_MaxRadius = 1f;
    public float m_SmellStrength = 10f;
    public Color m_SmellCloudColor = new(0.55f, 0.8f, 0.3f, 0.6f);

    private SmellEmitter? m_SmellEmitter;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_SmellEmitter = GetComponent<SmellEmitter>();
    }

    protected override void OnInteractComplete() => StartRoutine(Emit());

    /// <summary>
    /// Spreads the cloud's life over many frames. Without a SmellEmitter on the same object it ends
    /// at once, with neither smell nor drawn cloud.
    /// </summary>
    private IEnumerator Emit()
    {
        var emitter = m_SmellEmitter;
        if (emitter is null) yield break;
        emitter.SmellStrength = m_SmellStrength;
        emitter.EmittingEnabled(true);
        var elapsed = 0f;
        var progress = 0f;
        while (elapsed < m_SmellEmitDurationGrowPhase)
        {
            elapsed += Time.DeltaTime;
            // The fraction of the growth done scales both the smell radius and the drawn circle,
            // so what is seen matches what is smelled: 2.5 seconds into a 10 second growth with a
            // maximum radius of 4 gives 0.25 and a radius of 1.
            progress = m_SmellEmitDurationGrowPhase <= 0f ? 1f : elapsed / m_SmellEmitDurationGrowPhase;
            emitter.Radius = progress * m_MaxRadius;
            Draw.Circle(Transform.Position, Quaternion.Identity, m_SmellCloudColor, m_MaxRadius * progress);
            yield return new WaitForEndOfFrame();
        }
        // The hold is timed from zero again, while progress keeps its last value so the circle
        // stays at the size the growth reached.
        elapsed = 0f;
        while (elapsed < m_SmellEmitDurationHoldPhase)
        {
            elapsed += Time.DeltaTime;
            Draw.Circle(Transform.Position, Quaternion.Identity, m_SmellCloudColor, m_MaxRadius * progress);
            yield return new WaitForEndOfFrame();
        }
        emitter.InstantErase();
        emitter.EmittingEnabled(false);
    }
}

/// <summary>An area that is closed (its closed object shown) or open (its content shown and solid).</summary>
public class HiddenArea : Component
{
    [Optional] public SceneObject? m_AreaClosedObject;
    [Optional] public SceneObject? m_HiddenArea;
    public bool m_IsOpen;

    /// <summary>
    /// Gathered when the component is enabled, so parts added under the area later are not switched
    /// until it is enabled again.
    /// </summary>
    private Renderer[] m_Renderers = Array.Empty<Renderer>();
    private Collider[] m_Colliders = Array.Empty<Collider>();
    private Renderer? m_ClosedRenderer;
    private Collider? m_ClosedCollider;

    public bool IsOpen => m_IsOpen;

    protected override void OnEnable()
    {
        if (m_HiddenArea is not null)
        {
            m_Renderers = m_HiddenArea.GetComponentsInChildren<Renderer>(true);
            m_Colliders = m_HiddenArea.GetComponentsInChildren<Collider>(true);
        }
        m_ClosedRenderer = m_AreaClosedObject?.GetComponent<Renderer>();
        m_ClosedCollider = m_AreaClosedObject?.GetComponent<Collider>();
        // Must come after the lookups above, since Show works on their results. A SetOpen call
        // made before the component was first enabled has only stored the flag, and it takes
        // visible effect here.
        Show(m_IsOpen);
    }

    /// <summary>
    /// Switches the content and the closed object in opposite directions, so that one replaces the
    /// other in both looks and collision. It does not touch m_IsOpen: SetOpen and Toggle change the
    /// flag first and then call this, and a direct call leaves the flag as it was.
    /// </summary>
    public void Show(bool visible)
    {
        foreach (var r in m_Renderers) r.Enabled = visible;
        foreach (var c in m_Colliders) c.Enabled = visible;
        if (m_ClosedRenderer is not null) m_ClosedRenderer.Enabled = !visible;
        if (m_ClosedCollider is not null) m_ClosedCollider.Enabled = !visible;
    }

    public void SetOpen(bool open)
    {
        m_IsOpen = open;
        Show(m_IsOpen);
    }

    public void Toggle()
    {
        m_IsOpen = !m_IsOpen;
        Show(m_IsOpen);
    }
}

/// <summary>One hidden area and whether it starts open.</summary>
public sealed class HiddenAreaItem
{
    [Optional] public HiddenArea? HiddenArea;
    public bool Open;
}

/// <summary>Sets its hidden areas open or closed on its first frame.</summary>
public class HiddenAreasManager : Component
{
    public List<HiddenAreaItem> m_HiddenAreas = new();

    /// <summary>
    /// Replaces the open flag authored on the areas themselves. Entries apply in list order, so the
    /// last one wins for an area listed twice, and entries without an area are skipped.
    /// </summary>
    protected override void Start()
    {
        foreach (var item in m_HiddenAreas)
            item.HiddenArea?.SetOpen(item.Open);
    }
}

/// <summary>
/// An object that stays dissolved until the player touches it, then fades in; within a raid its state survives the
/// room transitions through the per-raid store.
/// </summary>
public class HiddenUntilCollidedWith : Component
{
    /// <summary>
    /// The string has to match the property name in the material's shader, because the fade reaches
    /// the shader through this id alone.
    /// </summary>
    private static readonly int s_SplitValue = Shader.PropertyToID("Vector1_D7BB210A");

    public float m_TransitionTime = 2f;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Optional] public VoidEvent? m_TransitionStartedEventChannel;
    [Optional] public VoidEvent? m_TransitionFinishedEventChannel;
    public bool m_PersistentInRaid = true;
    [Optional] public RaidPersistenceSystem? m_RaidSessionPersistenceSystem;
    /// <summary>
    /// Changes as soon as a fade begins, so it tells the state the object is heading for, not how
    /// far the fade has come.
    /// </summary>
    [RunTime] public bool m_Visible;
    public float m_SplitValueHidden = -1f;
    public float m_SplitValueVisible = 1f;

    private Material? m_Material;
    /// <summary>
    /// Filled on the first read of UniqueId and kept, so saving and loading by this instance use
    /// the same key even if the object is renamed or moved in the scene meanwhile.
    /// </summary>
    private string? m_UniqueId;
    private Routine? m_Fade;

    public bool Visible => m_Visible;

    /// <summary>The id of its saved state: its <c>Guid</c> component's, else its path in the scene.</summary>
    public string UniqueId => m_UniqueId ??= GetComponent<Game.Player.Interactables.Guid>() is { } guid && guid.ID.Length > 0 ? guid.ID : Transform.GetScenePath();

    protected override void OnEnable()
    {
        if (m_TransitionStartedEventChannel is not null) m_TransitionStartedEventChannel.OnEventRaised += OnTransitionStarted;
        if (m_TransitionFinishedEventChannel is not null) m_TransitionFinishedEventChannel.OnEventRaised += OnTransitionFinished;
    }

    protected override void OnDisable()
    {
        if (m_TransitionStartedEventChannel is not null) m_TransitionStartedEventChannel.OnEventRaised -= OnTransitionStarted;
        if (m_TransitionFinishedEventChannel is not null) m_TransitionFinishedEventChannel.OnEventRaised -= OnTransitionFinished;
    }

    protected override void Start()
    {
        m_Material = GetComponent<Renderer>()?.SharedMaterial;
        m_Visible = false;
        Fade(false);
    }

    /// <summary>
    /// Reacts only to a collider on the player's own scene object, and ignores touches while there
    /// is no player. The m_Visible test keeps a second touch from restarting the fade.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        if (player is null || !ReferenceEquals(other.SceneObject, player.SceneObject) || m_Visible) return;
        SetVisible(true);
    }

    private void OnTransitionStarted()
    {
        if (m_PersistentInRaid && m_RaidSessionPersistenceSystem is not null)
            m_RaidSessionPersistenceSystem.SetValue(UniqueId, HiddenUntilCollidedWithRaidPersistenceData.From(this));
    }

    /// <summary>
    /// Without a saved entry, as on the first visit to a room, the object keeps its present state.
    /// A saved one goes through SetVisible, so the restored state is faded in or out rather than
    /// set at once.
    /// </summary>
    private void OnTransitionFinished()
    {
        if (!m_PersistentInRaid || m_RaidSessionPersistenceSystem is null) return;
        if (m_RaidSessionPersistenceSystem.TryGetValue<HiddenUntilCollidedWithRaidPersistenceData>(UniqueId, out var saved) && saved is not null)
            SetVisible(saved.Visible);
    }

    private void SetVisible(bool visible)
    {
        m_Visible = visible;
        Fade(visible);
    }

    private void Toggle() => SetVisible(!m_Visible);

    private void Fade(bool visible)
    {
        // Ends a fade still under way, since two routines would otherwise write opposing values to
        // the same material property.
        StopRoutine(m_Fade);
        m_Fade = StartRoutine(FadeTo(visible));
    }

    /// <summary>
    /// Moves the split value linearly between its two ends: with the defaults, showing runs from -1
    /// to 1 in 2 seconds, so after 0.5 seconds the value is -1 + 0.25 * 2 = -0.5.
    /// </summary>
    private IEnumerator FadeTo(bool visible)
    {
        var from = visible ? m_SplitValueHidden : m_SplitValueVisible;
        var to = visible ? m_SplitValueVisible : m_SplitValueHidden;
        var t = 0f;
        while (t < m_TransitionTime)
        {
            t = MathF.Min(t + Time.DeltaTime, m_TransitionTime);
            m_Material?.SetFloat(s_SplitValue, from + MathX.Clamp01(t / m_TransitionTime) * (to - from));
            yield return new WaitForEndOfFrame();
        }
        // With a transition time of 0 the loop never runs, and this line alone puts the material
        // in its final state.
        m_Material?.SetFloat(s_SplitValue, to);
        m_Fade = null;
    }
}

/// <summary>A small lamp with an on and an off material; every lamp starts off.</summary>
public class LightIndicator : Component
{
    public Material? m_OnMaterial;
    public Material? m_OffMaterial;
    public bool m_IsOn;

    private MeshRenderer? m_Renderer;

    public bool IsOn => m_IsOn;

    protected override void Awake()
    {
        m_Renderer = GetComponent<MeshRenderer>();
        // A lamp authored as on is reset and given its off material; one authored as off keeps the
        // material its renderer already has.
        if (!m_IsOn) return;
        m_IsOn = false;
        Apply();
    }

    public void SetOn(bool on)
    {
        if (on == m_IsOn) return;
        m_IsOn = on;
        Apply();
    }

    /// <summary>
    /// With no renderer, or no material for the new state, the look stays as it was although m_IsOn
    /// has changed.
    /// </summary>
    private void Apply()
    {
        var material = m_IsOn ? m_OnMaterial : m_OffMaterial;
        if (m_Renderer is not null && material is not null) m_Renderer.SharedMaterial = material;
    }
}

/// <summary>A row of lamps, one per model its own model follows: lamp i is lit while model i is completed.</summary>
public class InteractableLightIndicator : PersistableInteractable<InteractableLightIndicatorModel>
{
    [Required] public LightIndicator m_LightIndicatorTemplate = null!;
    public float m_OffsetAmount = 1f;

    private readonly List<LightIndicator> m_Lights = new();

    public IReadOnlyList<LightIndicator> Lights => m_Lights;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Lamps are made once; the count test stops a later enable from adding a second row.
        if (m_InteractableModel is null || m_Lights.Count > 0) return;
        foreach (var _ in m_InteractableModel.DependentModels)
        {
            // The count before adding serves as the index, so lamps line up along the object's
            // right side: with an offset of 1 they stand at 0, 1, 2 and so on.
            var position = Transform.Position + Transform.Right * m_OffsetAmount * m_Lights.Count;
            m_Lights.Add(Instantiate(m_LightIndicatorTemplate, position, Transform.Rotation, Transform));
        }
        UpdateView(false);
    }

    public override void UpdateView(bool isPlayerActivated)
    {
        var dependents = m_InteractableModel?.DependentModels;
        // Lamps and models are paired by index, so the row is left unchanged when the counts
        // differ. An empty model entry still has its lamp, which stays off.
        if (dependents is null || m_Lights.Count == 0 || m_Lights.Count != dependents.Count) return;
        for (var i = 0; i < m_Lights.Count; i++) m_Lights[i].SetOn(dependents[i]?.IsCompleted() ?? false);
    }
}

/// <summary>A mysterious object the player destroys for the level's progress; once destroyed it stays so.</summary>
public class MOSSInteractable : PersistableInteractable<MOSSInteractableModel>
{
    [Optional] public MossData? m_MossData;
    public string m_SceneName = "";
    public string m_DestroyedStateName = "MOSS_FTUE_destroyed_loop";

    /// <summary>Shown while the moss lives, hidden once it is destroyed (where no animator plays the destruction).</summary>
    [Optional] public SceneObject? m_MossVisual;

    /// <summary>For the authoring tools; the game never raises it.</summary>
    public static Action<MossData>? OnMossObjectDestroyedInEditorByUser;

    public MossData? MossData { get => m_MossData; set => m_MossData = value; }

    protected override void OnStart()
    {
        base.OnStart();
        // An object already destroyed when it starts goes straight to its destroyed animation
        // state.
        if (m_InteractableModel?.CurrentState == MOSSInteractableModel.MossPersistentTypes.Destroyed) m_Animator?.Play(m_DestroyedStateName, 0);
    }

    /// <summary>
    /// The id from the moss data takes precedence over the base one, so assigning or removing that
    /// data changes the id reported here.
    /// </summary>
    public override string GetGUID() => m_MossData is not null ? m_MossData.ID : base.GetGUID();

    protected override void OnInteractComplete()
    {
        // The model is set to destroyed before the base handling runs, so whatever that reads from
        // it is already the final state. The change also marks the model modified, to be committed
        // or dropped at the match end.
        m_InteractableModel?.DestroyMOSS();
        base.OnInteractComplete();
    }

    /// <summary>
    /// Derives visual and interaction from the model alone, so it can run repeatedly. Undiscovered
    /// and discovered both leave the object interactable; only destroyed closes it and reports
    /// completion.
    /// </summary>
    public override void UpdateView(bool isPlayerActivated)
    {
        if (m_InteractableModel is null) return;
        m_MossVisual?.SetActive(m_InteractableModel.CurrentState != MOSSInteractableModel.MossPersistentTypes.Destroyed);
        if (m_InteractableModel.CurrentState == MOSSInteractableModel.MossPersistentTypes.Destroyed)
        {
            SetAllowInteraction(false);
            NotifyInteractableStateChanged(InteractableStateEventType.CompletedInteract);
        }
        else SetAllowInteraction(true);
    }

    public override bool IsCompleteAsAPuzzle() => m_InteractableModel?.CurrentState == MOSSInteractableModel.MossPersistentTypes.Destroyed;
}

/// <summary>A doorway that lights a room's contents while something stands in it and puts them back in the dark when it leaves.</summary>
public class LayerChange : Component
{
    [Required] public SceneObject m_Room = null!;

    protected override void OnTriggerEnter(Collider other) => SetLayer("Default");

    protected override void OnTriggerExit(Collider other) => SetLayer("Dark Room");

    private void SetLayer(string layer)
    {
        var index = Layers.NameToLayer(layer);
        // An unknown layer name gives a negative index, and the children then keep their layers.
        if (index < 0) return;
        foreach (var child in m_Room.Transform.Children) child.SceneObject.Layer = index;
    }
}

/// <summary>
/// A room where the match clock stops while the player is inside. Only the player counts: a monster or a thrown
/// pickup inside does not stop the clock.
/// </summary>
public class SafeRoom : Component
{
    [Required] public BoolEvent m_SafeRoomEvent = null!;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    /// <summary>
    /// Compares scene objects by reference, and answers false while no player is registered, so no
    /// event is raised then.
    /// </summary>
    private bool IsPlayer(Collider other)
    {
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        return player is not null && ReferenceEquals(other.SceneObject, player.SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) m_SafeRoomEvent.RaiseEvent(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) m_SafeRoomEvent.RaiseEvent(false);
    }
}
