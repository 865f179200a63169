using System.Numerics;
using Engine;
using Game.Player;

namespace Game.World;

/// <summary>The character's gadget user: the equipped kit and the aim indicator.</summary>
public class PlayerGadgets : Component, IPerformAction
{
    [RunTime] public bool m_AimIndicatorVisible;
    [RunTime] public Vector2 m_AimDirection;

    private PlayerKit? m_CurrentKit;

    /// <summary>Whether the aim indicator is shown.</summary>
    public bool AimIndicatorVisible => m_AimIndicatorVisible;

    /// <summary>The indicator's aim direction in screen-stick space.</summary>
    public Vector2 AimDirection => m_AimDirection;

    public bool IsPerformingAction => m_AimIndicatorVisible;

    /// <summary>The gadget being used, or none.</summary>
    [RunTime] public Gadget? m_GadgetInUse;

    public Gadget? GadgetInUse => m_GadgetInUse;

    public PlayerKit? CurrentKit
    {
        get => m_CurrentKit;
        set => m_CurrentKit = value;
    }
}

/// <summary>The character's gadget-action executor.</summary>
public class PlayerActions : Component
{
    public string m_TeslaBootsDashAnimationParameter = "Dash";

    private Animator? m_Animator;

    public int TeslaBootsDashAnimationId => string.IsNullOrEmpty(m_TeslaBootsDashAnimationParameter) ? 0 : Animator.StringToHash(m_TeslaBootsDashAnimationParameter);

    protected override void Awake() => m_Animator = SceneObject.GetComponentInChildren<Animator>();

    /// <summary>Sets an animator bool; an id of 0 does nothing.</summary>
    public void SetAnimationBool(int id, bool value)
    {
        if (id == 0) return;
        m_Animator?.SetBool(id, value);
    }
}
