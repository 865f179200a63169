/*
 * Holds the tuning data for one aim indicator and computes its size at a given moment of the
 * charge. The three size getters share one path: each passes its initial and charged values to
 * Grow, which blends them by ChargeFraction. The caller supplies the elapsed time, so no timer is
 * kept here. The Show flags derive from the style alone.
 */
using Engine;

namespace Game.DataAssets.Gadgets;

/// <summary>
/// One aim indicator: its shape, colour code, and how its radius, angle and arrow head grow from their initial to
/// their charged values over <see cref="m_ChargeTime"/> while the player aims.
/// </summary>
public class GadgetIndicator : DataAsset
{
    /// <summary>
    /// The value 4 has no name; ShowRadius would still be true for it, since it only excludes None.
    /// </summary>
    public enum Style
    {
        None = 0,
        Circle = 1,
        Arc = 2,
        Arrow = 3,
        SpherePrefab = 5,
    }

    [Required] public Gadget? m_Gadget;
    public Style m_Style = Style.None;
    public string m_ColorCode = "";
    public float m_ChargeTime;
    public float m_InitialRadius = 1f;
    public float m_ChargedRadius;
    public float m_InitialAngle = 45f;
    public float m_ChargedAngle = 45f;
    public float m_InitialArrowHeadSize = 0.15f;
    public float m_ChargedArrowHeadSize = 0.15f;
    [Optional] public IGadgetUseIndicator? m_Prefab;
    public LayerMask m_CollisionLayers;
    public LayerMask m_WallLayer;
    public bool m_EnableGadgetAimAnimationParameter = true;
    public bool m_EnableGadgetAoeAnimationParameter = true;

    public bool ShowRadius => m_Style != Style.None;
    public bool ShowAngle => m_Style is Style.Arc or Style.Arrow;
    public bool ShowArrow => m_Style == Style.Arrow;
    public bool ShowPrefab => m_Style == Style.SpherePrefab;
    public Style IndicatorStyle => m_Style;
    public string ColorCode => m_ColorCode;
    public float InitialRadius => m_InitialRadius;
    public float InitialAngle => m_InitialAngle;
    public float InitialArrowHeadSize => m_InitialArrowHeadSize;
    public float ChargedArrowHeadSize => m_ChargedArrowHeadSize;
    public LayerMask CollisionLayers => m_CollisionLayers;
    public LayerMask WallLayer => m_WallLayer;
    public bool EnableGadgetAimAnimationParameter => m_EnableGadgetAimAnimationParameter;
    public bool EnableGadgetAoeAnimationParameter => m_EnableGadgetAoeAnimationParameter;
    public IGadgetUseIndicator? Prefab => m_Prefab;

    /// <summary>
    /// These setters overwrite the asset's own fields, so every holder of the same asset sees the
    /// change; TongueGadget writes its radius and charge time here.
    /// </summary>
    public float ChargedRadius { get => m_ChargedRadius; set => m_ChargedRadius = value; }
    public float ChargeTime { get => m_ChargeTime; set => m_ChargeTime = value; }
    public float ChargedAngle { get => m_ChargedAngle; set => m_ChargedAngle = value; }

    public float GetRadius(float elapsed) => Grow(m_InitialRadius, m_ChargedRadius, elapsed);

    public float GetAngle(float elapsed) => Grow(m_InitialAngle, m_ChargedAngle, elapsed);

    public float GetArrowHeadSize(float elapsed) => Grow(m_InitialArrowHeadSize, m_ChargedArrowHeadSize, elapsed);

    /// <summary>How far the growth has gone, 0 to 1; an indicator without a charge time shows charged at once.</summary>
    public float ChargeFraction(float elapsed)
    {
        // The negated test also catches NaN, and a negative time must stop here because Math.Clamp
        // throws when its maximum is below its minimum.
        if (!(m_ChargeTime > 0f)) return 1f;
        return Math.Clamp(Math.Clamp(elapsed, 0f, m_ChargeTime) / m_ChargeTime, 0f, 1f);
    }

    /// <summary>
    /// From 1 to 3 over 2 seconds, 0.5 seconds gives 1 + 2 * 0.25 = 1.5. A charged value below the
    /// initial one shrinks instead.
    /// </summary>
    private float Grow(float initial, float charged, float elapsed) => initial + (charged - initial) * ChargeFraction(elapsed);
}
