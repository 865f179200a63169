using System.Collections;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Effects;

/// <summary>
/// A monster's visual effects: the emission, goop and Tesla tints of its skinned materials, the goop "split" sweep
/// while it is goop-stuck, and its particle effects (empowered aura, current attack, goop, alert, exclamation). Its
/// receivers are called by the monster's clips and by the content's events; the attack list hands over the current
/// attack's effect and the status interface starts the goop sweep.
/// </summary>
public class Brute_FX : Component, IGoopStuckEffect
{
    public const string EmissionKeyword = "_EMISSION";
    public const string GoopKeyword = "_GoopColor";
    public const string TeslaKeyword = "_TeslaColor";

    private static readonly int s_EmissionColor = Shader.PropertyToID("_EmissionColor");
    private static readonly int s_SplitValue = Shader.PropertyToID("split_value");
    private static readonly int s_GoopColor = Shader.PropertyToID("_GoopColor");
    private static readonly int s_TeslaColor = Shader.PropertyToID("_TeslaColor");
    private static readonly int s_EmpoweredId = Animator.StringToHash("Empowered");

    [Required] public ParticleSystem? m_EmpoweredFX;
    [RunTime] public ParticleSystem? m_CurrentAttackFX;
    [Required] public ParticleSystem? m_GoopStuck;
    [Required] public ParticleSystem? m_AlertFX;
    [Required] public ParticleSystem? m_ExclamationFX;
    [RunTime] public CameraImpulseSource? impulse;
    public float ImpulseGain = 1f;
    public bool includeChildren = true;
    [RunTime] public List<Material> m_Materials = new();
    public float m_SplitValueMin = -2f;
    public float m_SplitValueMax = 6f;
    [RunTime] public bool m_Empowered;

    private Routine? m_CurrentGoopAnimation;

    public bool IsGoopAnimationRunning => m_CurrentGoopAnimation is { IsRunning: true };

    protected override void Start()
    {
        impulse = GetComponent<CameraImpulseSource>();
        foreach (var renderer in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var material = renderer.Material;
            material.EnableKeyword(EmissionKeyword);
            material.EnableKeyword(GoopKeyword);
            material.EnableKeyword(TeslaKeyword);
            m_Materials.Add(material);
        }
    }

    public List<Material> GetChildrenMaterial() => m_Materials;

    public void SetCurrentAttack(ParticleSystem? particles) => m_CurrentAttackFX = particles;

    public void SetChildrenMaterialEmmissionColor(Color colour) => SetColour(s_EmissionColor, EmissionKeyword, colour);

    public void SetChildrenMaterialGoopColor(Color colour) => SetColour(s_GoopColor, GoopKeyword, colour);

    public void SetChildrenMaterialTeslaColor(Color colour) => SetColour(s_TeslaColor, TeslaKeyword, colour);

    private void SetColour(int property, string keyword, Color colour)
    {
        foreach (var material in m_Materials)
        {
            material.SetColor(property, colour);
            material.EnableKeyword(keyword);
        }
    }

    /// <summary>Marks the monster empowered once: the animator's blend and the blackboard flag.</summary>
    public void Empower()
    {
        if (m_Empowered) return;
        m_Empowered = true;
        SceneObject.GetComponentInChildren<Animator>()?.SetFloat(s_EmpoweredId, 1f);
        GetComponentInParent<Behavior>()?.Blackboard.SetValue(BlackboardItems.IsEmpowered, true, Blackboard.InfiniteDuration);
    }

    /// <summary>The goop sweep over a goop stun: the split value runs from its top to its bottom over the duration; a new stun restarts it.</summary>
    public void OnGoopStuck(float duration)
    {
        m_CurrentGoopAnimation?.Stop();
        m_CurrentGoopAnimation = StartRoutine(LerpSplitValue(duration));
    }

    public IEnumerator LerpSplitValue(float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            t = MathF.Min(t + Time.DeltaTime, duration);
            var value = m_SplitValueMax + MathX.Clamp01(t / duration) * (m_SplitValueMin - m_SplitValueMax);
            foreach (var material in m_Materials) material.SetFloat(s_SplitValue, value);
            yield return WaitForEndOfFrame.Instance;
        }
        m_CurrentGoopAnimation = null;
    }

    public void empoweredAnimationEvent()
    {
        if (m_EmpoweredFX is null) return;
        m_EmpoweredFX.EmissionEnabled = true;
        m_EmpoweredFX.Play(includeChildren);
        SetChildrenMaterialEmmissionColor(new Color(0f, 1f, 1f, 1f));
        Empower();
    }

    public void OnSnifferEmpowered()
    {
        SetChildrenMaterialEmmissionColor(new Color(0f, 1f, 0f, 1f));
        Empower();
    }

    public void OnFXAnimationEvent() => m_CurrentAttackFX?.Play(includeChildren);

    public void OnEmpoweredSlamAnimationEvent() => m_CurrentAttackFX?.Play(includeChildren);

    /// <summary>The shake is left to the camera rig's own impulses.</summary>
    public void CameraShake() { }

    public void OnGoopStuckIn()
    {
        if (m_GoopStuck is null) return;
        SetChildrenMaterialGoopColor(new Color(0f, 1f, 0f, 1f));
        m_GoopStuck.Play(includeChildren);
    }

    public void OnGoopStuckOut()
    {
        if (m_GoopStuck is null) return;
        SetChildrenMaterialGoopColor(new Color(1f, 1f, 1f, 1f));
        m_GoopStuck.Stop(includeChildren, ParticleSystemStopBehavior.StopEmitting);
    }

    public void OnAlertEnter() => m_AlertFX?.Play(includeChildren);

    public void OnAlertExit() => m_AlertFX?.Stop(includeChildren, ParticleSystemStopBehavior.StopEmitting);

    public void OnExclamation() => m_ExclamationFX?.Play(includeChildren);

    public void OnReset() => SetChildrenMaterialTeslaColor(new Color(1f, 0f, 0f, 0f));
}

/// <summary>Spawns a particle object at the animator's root when its animation state is entered.</summary>
public class Brute_FX_Behaviour : AnimatorStateBehaviour
{
    public SceneObject? particle;
    [RunTime] public SceneObject? clone;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (particle is null) return;
        clone = EngineObject.Instantiate(particle, animator.RootPosition, System.Numerics.Quaternion.Identity);
    }
}
