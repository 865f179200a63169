/*
 * Holds the settings for debug drawings, such as text, sensor and attack indicator colours, and
 * gathers debug text. Callers add lines through Text, and a reader takes them all at once with
 * GetAndResetDebugText, which empties the buffer. The two text styles get their colours from the
 * fields in OnEnable, so they depend on it having run.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Game.Foundation.Debugging;

public sealed class GadgetIndicatorColor
{
    public string ColorCode = "";
    public Color ColorValue = Color.White;
}

/// <summary>Colours and timings of the debug drawings and indicators, and the collected debug text.</summary>
public class DebugManager : DataAsset
{
    public string m_DebugDrawShader = "Engine/Unlit";
    public Engine.UI.Font? m_DebugFont;
    public Vector2 m_DebugTextPosition = new(10, 10);
    public Vector2 m_DebugTextShadowOffset = new(1, 1);
    public Color m_DebugTextColor = new(1, 1, 1, 1);
    public Color m_DebugTextShadowColor = new(0, 0, 0, 1);
    public Color m_MonsterSightSensorActiveColor = new(1, 1, 0, 0.125f);
    public Color m_MonsterSightSensorInactiveColor = new(0.3f, 0.3f, 0.3f, 0);
    public Color m_MonsterSightSensorAlertedColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterSightSensorEmpoweredColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterSightSensorSearchingColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterSoundSensorActiveColor = new(0, 0.5f, 1, 0.125f);
    public Color m_MonsterSoundSensorInactiveColor = new(0.3f, 0.3f, 0.3f, 0);
    public Color m_MonsterSoundSensorAlertedColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterAttackSensorActiveColor = new(0, 1, 0.5f, 0.125f);
    public Color m_MonsterAttackSensorInactiveColor = new(0.3f, 0.3f, 0.3f, 0);
    public Color m_MonsterAttackSensorAlertedColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_PlayerSightDetectionColor = new(1, 1, 0, 0.5f);
    public Color m_PlayerSoundDetectionColor = new(0, 0.5f, 1, 0.5f);
    public Color m_AttackIndicatorColor = new(0.8f, 0.26f, 0.26f, 0.5f);
    /// <summary>
    /// Same red, green and blue as m_AttackIndicatorColor but with alpha 0, so a blend between the
    /// two changes only the opacity.
    /// </summary>
    public Color m_AttackIndicatorFadeoutColor = new(0.8f, 0.26f, 0.26f, 0);
    public Color m_AttackIndicatorFlashOnColor = new(0.8f, 0.26f, 0.26f, 0.65f);
    public Color m_AttackIndicatorFlashOffColor = new(0.8f, 0.26f, 0.26f, 0.15f);
    public float m_AttackIndicatorFlashDuration = 0.2f;
    public float m_AttackIndicatorFlashCount = 2f;
    public float m_AttackIndicatorFadeoutDuration = 0.25f;
    public Color m_StunColor = new(0.7f, 0.26f, 0.98f, 1);
    public Color m_SlowColor = new(0.28f, 0.58f, 0.28f, 1);
    public List<GadgetIndicatorColor> m_GadgetIndicatorColors = new();

    /// <summary>
    /// Grows with every Text call until GetAndResetDebugText empties it.
    /// </summary>
    private readonly StringBuilder m_DebugTextBuilder = new();

    public Engine.UI.GuiStyle DebugGUIStyle { get; set; } = new();

    public Engine.UI.GuiStyle DebugGUIStyleShadow { get; set; } = new();

    protected override void OnEnable()
    {
        // The colour is taken at this moment: a new value in m_DebugTextColor reaches the style
        // only when OnEnable runs again.
        DebugGUIStyle = new Engine.UI.GuiStyle { TextColor = m_DebugTextColor };
        DebugGUIStyleShadow = new Engine.UI.GuiStyle { TextColor = m_DebugTextShadowColor };
    }

    /// <summary>
    /// Looked up by name on every read, so a changed m_DebugDrawShader counts from the next read.
    /// </summary>
    public Shader DebugDrawShader => Shader.Find(m_DebugDrawShader);

    public Vector2 DebugTextPosition => m_DebugTextPosition;

    public Vector2 DebugTextShadowOffset => m_DebugTextShadowOffset;

    public Color GetGadgetIndicatorColor(string colorCode)
    {
        // Codes must match exactly and the first entry wins; an unknown code gives white, not an
        // error.
        foreach (var c in m_GadgetIndicatorColors)
            if (c.ColorCode == colorCode) return c.ColorValue;
        return Color.White;
    }

    public void Text(string text) => m_DebugTextBuilder.Append(text).Append('\n');

    public string GetAndResetDebugText()
    {
        // Must be read before the clear. After Text("a") and Text("b") this holds both, each
        // followed by a line break, and a second call gives the empty text.
        var s = m_DebugTextBuilder.ToString();
        m_DebugTextBuilder.Clear();
        return s;
    }
}
