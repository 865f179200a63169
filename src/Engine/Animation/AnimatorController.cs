namespace Engine;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>How a transition condition compares a parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If = 1,
    /// <summary>A bool is false.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>
/// Designer data of an animator: parameters and layers of state machines. One asset is shared by
/// every animator that uses it; each animator keeps its own parameter values and state times.
/// Field names are the designer-data names.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameterDefinition> m_Parameters = new();

    /// <summary>Layer 0 is the base layer (its weight is always 1).</summary>
    public List<AnimatorLayerDefinition> m_Layers = new();

    /// <summary>Checks the data; throws naming the asset and the path of the first bad entry.</summary>
    public void Validate()
    {
        if (m_Layers.Count == 0) throw new InvalidDataException($"Animator controller '{Name}': m_Layers is empty.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < m_Parameters.Count; i++)
        {
            var p = m_Parameters[i];
            if (string.IsNullOrEmpty(p.m_Name)) throw new InvalidDataException($"Animator controller '{Name}': m_Parameters[{i}].m_Name is empty.");
            if (!names.Add(p.m_Name)) throw new InvalidDataException($"Animator controller '{Name}': m_Parameters[{i}] repeats the name '{p.m_Name}'.");
        }
        for (var l = 0; l < m_Layers.Count; l++)
        {
            var layer = m_Layers[l];
            var path = $"m_Layers[{l}]";
            if (layer.m_States.Count == 0) throw new InvalidDataException($"Animator controller '{Name}': {path}.m_States is empty.");
            var states = new HashSet<string>(StringComparer.Ordinal);
            for (var s = 0; s < layer.m_States.Count; s++)
            {
                var st = layer.m_States[s];
                if (string.IsNullOrEmpty(st.m_Name)) throw new InvalidDataException($"Animator controller '{Name}': {path}.m_States[{s}].m_Name is empty.");
                if (!states.Add(st.m_Name)) throw new InvalidDataException($"Animator controller '{Name}': {path}.m_States[{s}] repeats the name '{st.m_Name}'.");
            }
            if (!string.IsNullOrEmpty(layer.m_DefaultState) && !states.Contains(layer.m_DefaultState))
                throw new InvalidDataException($"Animator controller '{Name}': {path}.m_DefaultState names no state ('{layer.m_DefaultState}').");
            void CheckTransitions(List<AnimatorTransitionDefinition> list, string where)
            {
                for (var t = 0; t < list.Count; t++)
                {
                    var tr = list[t];
                    if (!states.Contains(tr.m_Destination))
                        throw new InvalidDataException($"Animator controller '{Name}': {where}[{t}].m_Destination names no state ('{tr.m_Destination}').");
                    for (var c = 0; c < tr.m_Conditions.Count; c++)
                        if (!names.Contains(tr.m_Conditions[c].m_Parameter))
                            throw new InvalidDataException($"Animator controller '{Name}': {where}[{t}].m_Conditions[{c}].m_Parameter names no parameter ('{tr.m_Conditions[c].m_Parameter}').");
                }
            }
            for (var s = 0; s < layer.m_States.Count; s++)
            {
                var st = layer.m_States[s];
                var at = $"{path}.m_States[{s}]";
                if (st.m_Motions.Count > 0 || !string.IsNullOrEmpty(st.m_BlendParameter))
                {
                    var p = m_Parameters.Find(x => x.m_Name == st.m_BlendParameter);
                    if (p is null || p.m_Type != AnimatorParameterType.Float)
                        throw new InvalidDataException($"Animator controller '{Name}': {at}.m_BlendParameter names no float parameter ('{st.m_BlendParameter}').");
                    if (st.m_Motions.Count == 0) throw new InvalidDataException($"Animator controller '{Name}': {at}.m_Motions is empty.");
                    for (var m = 0; m < st.m_Motions.Count; m++)
                    {
                        if (st.m_Motions[m]?.m_Clip is null) throw new InvalidDataException($"Animator controller '{Name}': {at}.m_Motions[{m}].m_Clip is empty.");
                        if (m > 0 && st.m_Motions[m].m_Threshold <= st.m_Motions[m - 1].m_Threshold)
                            throw new InvalidDataException($"Animator controller '{Name}': {at}.m_Motions[{m}].m_Threshold must be above the one before.");
                    }
                }
            }
            CheckTransitions(layer.m_AnyStateTransitions, path + ".m_AnyStateTransitions");
            for (var s = 0; s < layer.m_States.Count; s++)
                CheckTransitions(layer.m_States[s].m_Transitions, $"{path}.m_States[{s}].m_Transitions");
        }
    }
}

public sealed class AnimatorParameterDefinition
{
    public string m_Name = "";
    public AnimatorParameterType m_Type = AnimatorParameterType.Float;
    public float m_DefaultFloat;
    public int m_DefaultInt;
    public bool m_DefaultBool;

    public AnimatorParameterDefinition() { }

    public AnimatorParameterDefinition(string name, AnimatorParameterType type)
    {
        m_Name = name;
        m_Type = type;
    }
}

public sealed class AnimatorLayerDefinition
{
    public string m_Name = "Base Layer";

    /// <summary>Weight at start (layer 0 is always 1).</summary>
    public float m_DefaultWeight = 1f;

    public List<AnimatorStateDefinition> m_States = new();

    /// <summary>State entered first; the first state when empty.</summary>
    public string m_DefaultState = "";

    /// <summary>Transitions checked from every state (before the current state's own).</summary>
    public List<AnimatorTransitionDefinition> m_AnyStateTransitions = new();
}

public sealed class AnimatorStateDefinition
{
    public string m_Name = "";

    /// <summary>The clip the state plays (its length, loop flag and events); a state without one uses <see cref="m_Length"/> and <see cref="m_Loop"/>.</summary>
    public AnimationClip? m_Clip;

    public float m_Length = 1f;
    public bool m_Loop;

    /// <summary>Playback speed factor of the state.</summary>
    public float m_Speed = 1f;

    /// <summary>Checked in list order; the first whose conditions hold is taken.</summary>
    public List<AnimatorTransitionDefinition> m_Transitions = new();

    /// <summary>Behaviours called on enter, update and exit. Each animator works on its own copies.</summary>
    public List<AnimatorStateBehaviour> m_Behaviours = new();

    /// <summary>
    /// A float parameter that blends <see cref="m_Motions"/> (empty: the state plays <see cref="m_Clip"/> alone).
    /// The two motions whose thresholds enclose the parameter are mixed, each on its own clock (looping or held by its own flag); the state's
    /// length, loop flag and events stay those of <see cref="m_Clip"/> (or <see cref="m_Length"/>).
    /// </summary>
    public string m_BlendParameter = "";

    /// <summary>Clips by increasing threshold of <see cref="m_BlendParameter"/>.</summary>
    public List<AnimatorMotionDefinition> m_Motions = new();

    public AnimatorStateDefinition() { }

    public AnimatorStateDefinition(string name, float length = 1f, bool loop = false)
    {
        m_Name = name;
        m_Length = length;
        m_Loop = loop;
    }

    internal float Length => m_Clip is not null ? m_Clip.m_Length : m_Length;

    internal bool Loop => m_Clip is not null ? m_Clip.m_Loop : m_Loop;
}

/// <summary>One clip of a blended state and the parameter value at which it plays alone.</summary>
public sealed class AnimatorMotionDefinition
{
    public AnimationClip? m_Clip;
    public float m_Threshold;

    public AnimatorMotionDefinition() { }

    public AnimatorMotionDefinition(AnimationClip clip, float threshold)
    {
        m_Clip = clip;
        m_Threshold = threshold;
    }
}

public sealed class AnimatorTransitionDefinition
{
    public string m_Destination = "";

    /// <summary>Every condition must hold.</summary>
    public List<AnimatorConditionDefinition> m_Conditions = new();

    /// <summary>When set the transition waits until the state has played to <see cref="m_ExitTime"/> (normalised, loops count: 2.5 is half-way through the third loop).</summary>
    public bool m_HasExitTime;

    public float m_ExitTime = 1f;

    /// <summary>Cross-fade length; seconds when <see cref="m_FixedDuration"/> is set, else a fraction of the source state's length.</summary>
    public float m_Duration = 0.25f;

    public bool m_FixedDuration = true;

    /// <summary>Normalised time at which the destination starts.</summary>
    public float m_Offset;

    /// <summary>For any-state transitions: whether they may restart the state they lead to.</summary>
    public bool m_CanTransitionToSelf;

    public AnimatorTransitionDefinition() { }

    public AnimatorTransitionDefinition(string destination, params AnimatorConditionDefinition[] conditions)
    {
        m_Destination = destination;
        m_Conditions.AddRange(conditions);
    }
}

public sealed class AnimatorConditionDefinition
{
    public string m_Parameter = "";
    public AnimatorConditionMode m_Mode = AnimatorConditionMode.If;
    public float m_Threshold;

    public AnimatorConditionDefinition() { }

    public AnimatorConditionDefinition(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        m_Parameter = parameter;
        m_Mode = mode;
        m_Threshold = threshold;
    }
}
