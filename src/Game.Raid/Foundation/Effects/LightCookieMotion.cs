/*
 * Moves two texture layers by writing a tiling and offset vector for each into the render
 * texture's material, then updating the texture. Each frame, the clock is folded into a repeating
 * phase per layer and axis, and that phase picks a point on the matching movement curve.
 */
using System.Numerics;
using Engine;

namespace Game.Foundation.Effects;

/// <summary>Animates the two texture layers of a light cookie rendered from a material.</summary>
public class LightCookieMotion : Component
{
    private static readonly int Tex1StId = Shader.PropertyToID("_Tex1_ST");
    private static readonly int Tex2StId = Shader.PropertyToID("_Tex2_ST");

    public RenderTexture? m_RenderTexture;
    public Vector2 m_cycleDuration1UV = new(20, 20);
    public AnimationCurve m_movementPath1U = new();
    public AnimationCurve m_movementPath1V = new();
    public Vector2 m_movementMagnitude1UV = new(0.1f, 0.1f);
    public Vector2 m_movementTimeOffset1UV;
    public Vector2 m_tex1TilingUV = new(1, 1);
    public Vector2 m_tex1OffsetUV;
    public Vector2 m_cycleDuration2UV = new(20, 20);
    public AnimationCurve m_movementPath2U = new();
    public AnimationCurve m_movementPath2V = new();
    public Vector2 m_movementMagnitude2UV = new(0.1f, 0.1f);
    public Vector2 m_movementTimeOffset2UV;
    public Vector2 m_tex2TilingUV = new(2, 2);
    public Vector2 m_tex2OffsetUV;

    [RunTime] public float m_time1U, m_time1V, m_time2U, m_time2V;

    /// <summary>
    /// The remainder is taken in double precision before narrowing, so long run times keep smooth
    /// motion. At time 50 with a cycle of 20 the phase is 10 / 20 = 0.5; a zero cycle gives 0
    /// instead of NaN.
    /// </summary>
    private static float Phase(double time, float cycle) => cycle == 0f ? 0f : (float)(time % cycle) / cycle;

    protected override void Update()
    {
        var t = Time.TimeAsDouble;
        m_time1U = Phase(t, m_cycleDuration1UV.X);
        m_time1V = Phase(t, m_cycleDuration1UV.Y);
        m_time2U = Phase(t, m_cycleDuration2UV.X);
        m_time2V = Phase(t, m_cycleDuration2UV.Y);
        var material = m_RenderTexture?.Material;
        if (material is null) return;
        // X and Y hold tiling, Z and W the offset: curve value times magnitude plus base offset.
        // The time offset is added after wrapping, so the sum can pass 1.
        material.SetVector(Tex1StId, new Vector4(m_tex1TilingUV.X, m_tex1TilingUV.Y,
            m_movementPath1U.Evaluate(m_movementTimeOffset1UV.X + m_time1U) * m_movementMagnitude1UV.X + m_tex1OffsetUV.X,
            m_movementPath1V.Evaluate(m_movementTimeOffset1UV.Y + m_time1V) * m_movementMagnitude1UV.Y + m_tex1OffsetUV.Y));
        material.SetVector(Tex2StId, new Vector4(m_tex2TilingUV.X, m_tex2TilingUV.Y,
            m_movementPath2U.Evaluate(m_movementTimeOffset2UV.X + m_time2U) * m_movementMagnitude2UV.X + m_tex2OffsetUV.X,
            m_movementPath2V.Evaluate(m_movementTimeOffset2UV.Y + m_time2V) * m_movementMagnitude2UV.Y + m_tex2OffsetUV.Y));
        // Comes after both vectors are set, so the update uses this frame's values.
        m_RenderTexture!.Update();
    }
}
