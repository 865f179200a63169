/*
 * Turns animation events into visible effects on the player's character. Aim, fire and reset
 * events start one particle effect and stop those that could overlap it, the show and hide events
 * switch the gadget renderers, and the goop and Tesla events write tint colours into the body
 * materials collected by Start. Events about aiming, landing and the teleporter are passed on to
 * PlayerMovement. Two animator state behaviours at the end spawn an effect when their state begins
 * and schedule its removal when it ends.
 */
using Engine;
using Game.World.Gadgets;

namespace Game.Player;

/// <summary>
/// Receives the character clips' animation events: gadget particle effects, the gadget model in hand, the goop and
/// Tesla tints, and the events that end the landing recovery and the teleporter reveal.
/// </summary>
public class Player_FX : Component, IArcBeam
{
    private static readonly int s_GoopColour = Shader.PropertyToID("_GoopColour");
    private static readonly int s_TeslaColour = Shader.PropertyToID("_TeslaColour");
    private static readonly int s_FresnelCover = Shader.PropertyToID("_FresnelCover");

    [Required] public PlayerMovement? m_PlayerMovement;
    [Optional] public ParticleSystem? m_ArcThrowerAimFX;
    [Optional] public ParticleSystem? m_ArcThrowerFireFX;
    [Optional] public ParticleSystem? m_SlimeTongueAim_FX;
    [Optional] public ParticleSystem? m_SlimeTongueFire_FX;
    [Required] public ParticleSystem? m_VacuumAimFX;
    [Optional] public ParticleSystem? m_VacuumReleaseFX;
    [Optional] public ParticleSystem? m_TeslaImpact_FX;
    /// <summary>
    /// Passed to each Play and Stop below, so it decides for all effects whether child particle
    /// systems follow their parent.
    /// </summary>
    public bool includeChildren = true;
    [Optional] public Renderer? m_TeslaGadget;
    [Optional] public Renderer? m_SlimeGadget;
    [Optional] public Renderer? m_AirGadget;
    [Optional] public Renderer? m_TelsaBoots;

    /// <summary>
    /// Filled in Start; until then the list is empty and the tint events change nothing.
    /// </summary>
    private readonly List<Material> m_Materials = new();

    public IReadOnlyList<Material> Materials => m_Materials;

    /// <summary>The property ids of the tint colours, looked up once.</summary>
    public static int FresnelCoverId => s_FresnelCover;

    protected override void Start()
    {
        foreach (var renderer in PlayerEffects.BodyRenderers(SceneObject))
        {
            var material = renderer.Material;
            // The shader keywords are switched on in advance for every body material, so a later
            // tint needs just a new colour.
            material.EnableKeyword("_EMISSION");
            material.EnableKeyword("_GoopColour");
            material.EnableKeyword("_TeslaColour");
            material.EnableKeyword("_FresnelCover");
            m_Materials.Add(material);
        }
    }

    /// <summary>
    /// Effect fields may be left empty; these three helpers then do nothing, which lets the event
    /// methods skip their own null checks.
    /// </summary>
    private void Play(ParticleSystem? fx) => fx?.Play(includeChildren);

    /// <summary>
    /// Particles already in the air live out their time, so the effect fades; StopAndClear removes
    /// them at once.
    /// </summary>
    private void StopEmitting(ParticleSystem? fx) => fx?.Stop(includeChildren, ParticleSystemStopBehavior.StopEmitting);

    private void StopAndClear(ParticleSystem? fx) => fx?.Stop(includeChildren, ParticleSystemStopBehavior.StopEmittingAndClear);

    public void ArcThrowerAimEvent() => Play(m_ArcThrowerAimFX);

    public void SlimeTongueAimEvent()
    {
        Play(m_SlimeTongueAim_FX);
        // The arc aim effect is cleared at once so that it does not linger beside the slime one.
        StopAndClear(m_ArcThrowerAimFX);
    }

    public void VacuumAimEvent()
    {
        Play(m_VacuumAimFX);
        StopAndClear(m_ArcThrowerAimFX);
    }

    /// <summary>
    /// Ends the aim, Tesla impact and vacuum effects: the first three fade out, the two vacuum ones
    /// vanish. The arc and slime fire effects are not stopped here.
    /// </summary>
    public void Player_Reset_FX()
    {
        StopEmitting(m_ArcThrowerAimFX);
        StopEmitting(m_SlimeTongueAim_FX);
        StopEmitting(m_TeslaImpact_FX);
        StopAndClear(m_VacuumAimFX);
        StopAndClear(m_VacuumReleaseFX);
    }

    public void ArcFireAnimationEvent()
    {
        // All aim effects and the vacuum release are cleared before the shot plays, so the arc
        // fire effect starts without remnants of them.
        StopAndClear(m_ArcThrowerAimFX);
        StopAndClear(m_SlimeTongueAim_FX);
        StopAndClear(m_VacuumAimFX);
        StopAndClear(m_VacuumReleaseFX);
        Play(m_ArcThrowerFireFX);
    }

    public void SlimeFireEvent()
    {
        StopAndClear(m_ArcThrowerAimFX);
        StopAndClear(m_ArcThrowerFireFX);
        StopEmitting(m_SlimeTongueAim_FX);
        Play(m_SlimeTongueFire_FX);
        // Comes after the stop above, so the aim effect leaves this event with its emission switch
        // on.
        if (m_SlimeTongueAim_FX is not null) m_SlimeTongueAim_FX.EmissionEnabled = true;
    }

    public void VacuumFireEvent()
    {
        StopAndClear(m_ArcThrowerAimFX);
        StopAndClear(m_ArcThrowerFireFX);
        // The slime effects and the vacuum aim fade out under the release, while the arc effects
        // are cut off.
        StopEmitting(m_SlimeTongueAim_FX);
        StopEmitting(m_SlimeTongueFire_FX);
        StopEmitting(m_VacuumAimFX);
        Play(m_VacuumReleaseFX);
    }

    /// <summary>The air blast clip's event needs a receiver; nothing happens.</summary>
    public void AirBlastAnimationEvent() { }

    public void GoopedStuckIN() => SetGoopColour(new Color(0, 255, 220, 160));

    /// <summary>
    /// Writes zero to the same colour property that EnteredGoopHazardAnimationEvent uses, so it
    /// takes off that tint too. The keyword stays enabled.
    /// </summary>
    public void GoopedStuckOUT() => SetGoopColour(new Color(0, 0, 0, 0));

    public void EnteredGoopHazardAnimationEvent() => SetGoopColour(new Color(0, 128, 255, 160));

    public void TelsaImpactIN()
    {
        SetTeslaColour(new Color(52, 144, 183, 159));
        Play(m_TeslaImpact_FX);
    }

    /// <summary>
    /// Undoes both halves of TelsaImpactIN: the tint goes at once, while impact particles already
    /// emitted fade.
    /// </summary>
    public void TelsaImpactOUT()
    {
        SetTeslaColour(new Color(0, 0, 0, 0));
        StopEmitting(m_TeslaImpact_FX);
    }

    public void ShowTeslaGadget() => ShowGadget(m_TeslaGadget);

    public void ShowSlimeGadget() => ShowGadget(m_SlimeGadget);

    public void ShowVacuumGadget() => ShowGadget(m_AirGadget);

    /// <summary>
    /// The three hide events do the same thing: passing null matches no renderer, so whichever
    /// gadget is in hand disappears.
    /// </summary>
    public void HideTeslaGadget() => ShowGadget(null);

    public void HideSlimeGadget() => ShowGadget(null);

    public void HideVacuumGadget() => ShowGadget(null);

    private void ShowGadget(Renderer? shown)
    {
        // One pass enables the chosen renderer and disables the others, so at most one gadget
        // model shows when the fields hold different renderers. With m_SlimeGadget shown, the
        // Tesla and air models go off. Showing a gadget whose field is empty hides all that are
        // assigned.
        foreach (var r in new[] { m_TeslaGadget, m_SlimeGadget, m_AirGadget })
            if (r is not null) r.Enabled = ReferenceEquals(r, shown);
    }

    public void OnAimHoldEnabled() => m_PlayerMovement?.OnAimHoldEnabled();

    public void OnAimHoldDisabled() => m_PlayerMovement?.OnAimHoldDisabled();

    /// <summary>
    /// The clip decides when the landing recovery ends; without a movement component the event is
    /// ignored.
    /// </summary>
    public void FallRecovered() => m_PlayerMovement?.FallRecovered();

    public void TeleporterExitFinished() => m_PlayerMovement?.OnTeleporterExitFinished();

    /// <summary>
    /// Switches the aim effect's whole scene object on or off instead of playing or stopping its
    /// particles.
    /// </summary>
    public void SetArcBeamEnabled(bool enabled) => m_ArcThrowerAimFX?.SceneObject.SetActive(enabled);

    private void SetGoopColour(Color colour)
    {
        foreach (var m in m_Materials)
        {
            // The list holds every body material, so the tint covers the whole character, and each
            // call replaces the colour of the one before.
            m.SetColor(s_GoopColour, colour);
            m.EnableKeyword("_GoopColour");
        }
    }

    private void SetTeslaColour(Color colour)
    {
        foreach (var m in m_Materials)
        {
            m.SetColor(s_TeslaColour, colour);
            m.EnableKeyword("_TeslaColour");
        }
    }
}

/// <summary>Spawns a particle effect at the animator's root while its state plays; the clone goes 3 s after.</summary>
public class Player_AOE_Fire : AnimatorStateBehaviour
{
    public SceneObject? particle;
    private SceneObject? m_Clone;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The clone is placed at the root's position with no rotation and no parent is passed, so
        // it is not tied to the character's later movement. Its reference is kept for OnStateExit.
        if (particle is not null) m_Clone = EngineObject.Instantiate(particle, animator.RootPosition, System.Numerics.Quaternion.Identity);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The delay counts from the state's exit, not from the spawn: a state lasting 2 seconds
        // gives the clone about 5 seconds in all.
        if (m_Clone is not null) EngineObject.Destroy(m_Clone, 3f);
    }
}

/// <summary>Spawns the dash effect beside the animated object while its state plays; the clone goes 2 s after.</summary>
public class Player_Dash_FX : AnimatorStateBehaviour
{
    public SceneObject? particle;
    private SceneObject? m_Clone;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Parented to the animated object's parent, so the effect moves with the character but
        // does not take on the animated object's own motion.
        if (particle is not null) m_Clone = EngineObject.Instantiate(particle, animator.Transform.Parent);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Nothing was spawned if no particle is assigned, so there may be no clone to remove.
        if (m_Clone is not null) EngineObject.Destroy(m_Clone, 2f);
    }
}
