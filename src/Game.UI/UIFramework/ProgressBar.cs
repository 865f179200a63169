/*
 * Drives two kinds of bar. In ProgressBar, a write to Value either goes straight to Set, which
 * clamps, redraws and notifies, or starts the Lerp routine, which writes m_Value on each fixed
 * step and hands the final value to Set. Listeners therefore hear of a glide once, at its end.
 * ProgressBarUI shares none of this and recomputes its fill from its public integers in Update.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>
/// A value bar: a value clamped to a range (optionally to whole numbers), shown as the fill of an image and as a text,
/// that can glide to a new value over a time proportional to the distance (stepped by the fixed step).
/// </summary>
public class ProgressBar : Component, IRectResizedHandler
{
    public sealed class ProgressEvent
    {
        private readonly List<Action<float>> m_Listeners = new();

        public void AddListener(Action<float> listener) => m_Listeners.Add(listener);

        public void RemoveListener(Action<float> listener) => m_Listeners.Remove(listener);

        public void Invoke(float value)
        {
            // Iterates over a copy, so a listener may add or remove listeners during the call; the
            // change takes effect from the next Invoke.
            foreach (var l in m_Listeners.ToArray()) l(value);
        }
    }

    [Required] public Image? m_ForegroundBar;
    [Optional] public TextBase? m_ProgressText;
    [Stored] private bool m_ShowPercentage;
    [Stored] private bool m_ShowTotal = true;
    [Stored] private float m_MinValue;
    [Stored] private float m_MaxValue = 1f;
    [Stored] private bool m_WholeNumbers;
    public bool m_LerpValue = true;
    [RunTime] public bool m_Lerping;
    private Routine? m_LerpEnumerator;
    public float m_LerpMaxDuration = 1f;
    [Stored] private float m_Value = 0.5f;
    private readonly ProgressEvent m_OnValueChanged = new();

    public bool ShowPercentage { get => m_ShowPercentage; set => SetProperty(ref m_ShowPercentage, value); }

    public bool ShowTotal { get => m_ShowTotal; set => SetProperty(ref m_ShowTotal, value); }

    public float MinValue { get => m_MinValue; set => SetProperty(ref m_MinValue, value); }

    public float MaxValue { get => m_MaxValue; set => SetProperty(ref m_MaxValue, value); }

    public bool WholeNumbers { get => m_WholeNumbers; set => SetProperty(ref m_WholeNumbers, value); }

    public bool LerpValue { get => m_LerpValue; set => m_LerpValue = value; }

    public ProgressEvent OnValueChanged => m_OnValueChanged;

    public bool IsLerping => m_Lerping;

    /// <summary>
    /// Set returns early when the new limits leave the value unchanged, so the redraw is repeated
    /// here: a new maximum alters the fill and the text even if the value stays.
    /// </summary>
    private void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Set(m_Value, true, false);
        UpdateVisuals();
    }

    public virtual float Value
    {
        get => m_Value;
        set
        {
            if (!m_LerpValue) Set(value, true, false);
            else UpdateLerp(value);
        }
    }

    public float NormalizedValue
    {
        get
        {
            if (Approximately(m_MinValue, m_MaxValue)) return 0f;
            return Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        }
        // Goes through Value, so it glides when m_LerpValue is on. With a range of 10 to 20, 0.25
        // asks for 12.5.
        set => Value = m_MinValue + Math.Clamp(value, 0f, 1f) * (m_MaxValue - m_MinValue);
    }

    public void StartLerp(float endValue) => UpdateLerp(endValue);

    public void OverrrideValue(float value) => Set(value, false, true);

    /// <summary>
    /// Writes the value as given, with no clamping, rounding or callback.
    /// </summary>
    public void LerpSet(float value)
    {
        m_Value = value;
        UpdateVisuals();
    }

    public void Reload() { }

    public bool IsActive() => IsActiveAndEnabled;

    protected override void OnEnable()
    {
        // Brings the stored value into range without notifying listeners.
        Set(m_Value, false, false);
        UpdateVisuals();
    }

    public void OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled) UpdateVisuals();
    }

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its minimum exceeds its maximum; the Math.Max prevents that, and
        // reversed limits yield m_MinValue.
        var v = Math.Clamp(input, m_MinValue, Math.Max(m_MinValue, m_MaxValue));
        return m_WholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    /// <summary>
    /// An unchanged value ends here with no redraw or callback unless force is set. The comparison
    /// is made after clamping, so asking for 15 on a full bar of 0 to 10 counts as unchanged.
    /// </summary>
    public virtual void Set(float input, bool sendCallback, bool force)
    {
        var v = ClampValue(input);
        if (!force && Math.Abs(m_Value - v) < 1e-9) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (m_ForegroundBar is not null) m_ForegroundBar.FillAmount = NormalizedValue;
        if (m_ProgressText is null) return;
        var a = Value;
        // A glide passes through fractions even on a whole-number bar, so only the text is rounded
        // here and the fill stays smooth.
        if (m_Lerping && m_WholeNumbers) a = MathF.Round(a, MidpointRounding.ToEven);
        // The percentage is taken of m_MaxValue, not of the range, and halves round to even: 1 of
        // 8 is 12.5 and reads "12%".
        m_ProgressText.Text = m_ShowPercentage ? string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(a * 100f / m_MaxValue, MidpointRounding.ToEven))
            : m_ShowTotal ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, m_MaxValue)
            : string.Format(CultureInfo.InvariantCulture, "{0}", a);
    }

    private void UpdateLerp(float endValue)
    {
        // Only one glide may write m_Value, so the running one is stopped first; the new one
        // starts from wherever the bar has got to.
        if (m_LerpEnumerator is not null) StopRoutine(m_LerpEnumerator);
        m_LerpEnumerator = null;
        if (!IsActiveAndEnabled)
        {
            // a bar that is not running cannot glide: it takes the value at once
            m_Lerping = false;
            Set(endValue, true, true);
            return;
        }
        m_LerpEnumerator = StartRoutine(Lerp(endValue));
    }

    private IEnumerator Lerp(float endValue)
    {
        var elapsed = 0f;
        var start = Value;
        var final = Math.Clamp(endValue, m_MinValue, Math.Max(m_MinValue, m_MaxValue));
        var target = Approximately(m_MinValue, m_MaxValue) ? 0f : Math.Clamp((final - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        // The time is the share of the range to cross: from 2 to 7 on a bar of 0 to 10 takes half
        // of m_LerpMaxDuration. An empty range gives 0, which skips the loop.
        var duration = Math.Abs(NormalizedValue - target) * m_LerpMaxDuration;
        m_Lerping = true;
        while (duration > elapsed && !Approximately(duration, 0f))
        {
            m_Value = start + Math.Clamp(elapsed / duration, 0f, 1f) * (final - start);
            UpdateVisuals();
            yield return new WaitForFixedUpdate();
            elapsed += Time.FixedDeltaTime;
        }
        m_Lerping = false;
        m_LerpEnumerator = null;
        // Forced, because the last step may already have reached the final value and listeners
        // must still be told. Whole-number rounding is also applied here.
        Set(final, true, true);
    }

    /// <summary>
    /// The tolerance grows with the operands, about 0.001 near 1000, with a tiny floor for values
    /// around zero.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);
}

/// <summary>A bar driven by three integers its owner writes; the mask's fill follows every frame.</summary>
public class ProgressBarUI : Component
{
    public int Minimum;
    public int Maximum = 1;
    public int Current;
    public Color Color = Color.White;
    [Required] public Image m_Mask = null!;
    [Optional] public Image? m_Fill;

    protected override void Update()
    {
        var range = Maximum - Minimum;
        // The cast comes before the division to avoid integer truncation: 3 on a bar of 0 to 4
        // gives 0.75. An empty range shows an empty bar.
        var fill = range == 0 ? 0f : (float)(Current - Minimum) / range;
        if (m_Mask.FillAmount != fill) m_Mask.FillAmount = fill;
        if (m_Fill is not null) m_Fill.Color = Color;
    }
}
