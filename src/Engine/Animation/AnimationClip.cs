using System.Globalization;

namespace Engine;

/// <summary>
/// Designer data of one clip: its length, whether it loops, the curves it plays and the events it raises at chosen times.
/// A curve moves one value of the animated object or of a child named by its path: a position, rotation (Euler degrees)
/// or scale axis of its transform, or a float or colour channel of its renderer's material. Root motion is not taken
/// from clips: whatever moves the body (agents, controllers) keeps doing it.
/// </summary>
public sealed class AnimationClip : DataAsset, IContentCheck
{
    public float m_Length = 1f;
    public bool m_Loop;

    /// <summary>Events in any order; they fire in time order.</summary>
    public List<AnimationEvent> m_Events = new();

    /// <summary>The values the clip moves, each a curve of keys over the clip's time.</summary>
    public List<AnimationClipCurve> m_Curves = new();

    private ClipCurve[]? m_Runtime;

    /// <summary>Code-made clip (tests, stand-ins).</summary>
    public static AnimationClip Make(string name, float length, bool loop = false, params AnimationEvent[] events)
    {
        var c = new AnimationClip { Name = name, m_Length = length, m_Loop = loop };
        c.m_Events.AddRange(events);
        c.NotifyLoaded();
        return c;
    }

    /// <summary>Adds a curve (code-made clips); returns the clip.</summary>
    public AnimationClip AddCurve(string path, string property, params AnimationClipKey[] keys)
    {
        var curve = new AnimationClipCurve { m_Path = path, m_Property = property };
        curve.m_Keys.AddRange(keys);
        m_Curves.Add(curve);
        m_Runtime = null;
        return this;
    }

    public bool HasCurves => m_Curves.Count > 0;

    /// <summary>The clip time a state's played time lands on: wrapped for a looping clip, held at the ends for one that does not loop.</summary>
    public float ClipTime(float playedTime)
    {
        if (m_Length <= 0f) return 0f;
        return m_Loop ? MathX.Repeat(playedTime, m_Length) : Math.Clamp(playedTime, 0f, m_Length);
    }

    /// <summary>The value of curve <paramref name="index"/> after <paramref name="playedTime"/> seconds of play.</summary>
    public float Sample(int index, float playedTime) => Runtime[index].Curve.Evaluate(ClipTime(playedTime));

    internal ClipCurve[] Runtime => m_Runtime ??= Build();

    private ClipCurve[] Build()
    {
        var list = new ClipCurve[m_Curves.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var c = m_Curves[i];
            if (!AnimatedProperty.TryParse(c.m_Property, out var property))
                throw new InvalidDataException($"Animation clip '{Name}': m_Curves[{i}].m_Property: {AnimatedProperty.Problem(c.m_Property)}");
            list[i] = new ClipCurve(c.m_Path ?? "", property, c.BuildCurve());
        }
        return list;
    }

    public (string field, string problem)? CheckContent()
    {
        if (!(m_Length >= 0f) || float.IsInfinity(m_Length)) return ("m_Length", $"must be a length of 0 or more seconds, found {m_Length}");
        for (var i = 0; i < m_Events.Count; i++)
            if (m_Events[i] is { } e && (e.m_Time < 0f || e.m_Time > m_Length + 1e-4f))
                return ($"m_Events[{i}].m_Time", $"{e.m_Time} lies outside the clip (0 to {m_Length} s)");
        for (var i = 0; i < m_Curves.Count; i++)
        {
            var c = m_Curves[i];
            var at = $"m_Curves[{i}]";
            if (c is null) return (at, "is empty");
            if (!AnimatedProperty.TryParse(c.m_Property, out _)) return (at + ".m_Property", AnimatedProperty.Problem(c.m_Property));
            if (c.m_Keys.Count == 0) return (at + ".m_Keys", "a curve needs at least one key");
            for (var k = 0; k < c.m_Keys.Count; k++)
            {
                var key = c.m_Keys[k];
                if (key is null) return ($"{at}.m_Keys[{k}]", "is empty");
                if (!float.IsFinite(key.m_Time) || !float.IsFinite(key.m_Value)) return ($"{at}.m_Keys[{k}]", "time and value must be finite numbers");
                if (key.m_Time < 0f || key.m_Time > m_Length + 1e-4f) return ($"{at}.m_Keys[{k}].m_Time", $"{key.m_Time} lies outside the clip (0 to {m_Length} s)");
                if (k > 0 && key.m_Time <= c.m_Keys[k - 1].m_Time) return ($"{at}.m_Keys[{k}].m_Time", "keys must be in increasing time order");
            }
        }
        m_Runtime = null;
        return null;
    }

    internal readonly struct ClipCurve
    {
        public ClipCurve(string path, AnimatedProperty property, AnimationCurve curve)
        {
            Path = path;
            Property = property;
            Curve = curve;
        }

        public readonly string Path;
        public readonly AnimatedProperty Property;
        public readonly AnimationCurve Curve;
    }
}

/// <summary>How a key shapes the stretch of curve that leaves it.</summary>
public enum KeyTangent
{
    /// <summary>An eased curve through the neighbouring keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>A straight line to the next key.</summary>
    Linear,
    /// <summary>The value holds until the next key, then jumps.</summary>
    Constant,
}

/// <summary>One key of a clip's curve.</summary>
public sealed class AnimationClipKey
{
    public float m_Time;
    public float m_Value;
    public KeyTangent m_Tangent = KeyTangent.Smooth;

    public AnimationClipKey() { }

    public AnimationClipKey(float time, float value, KeyTangent tangent = KeyTangent.Smooth)
    {
        m_Time = time;
        m_Value = value;
        m_Tangent = tangent;
    }
}

/// <summary>
/// One animated value of a clip. <see cref="m_Path"/> is the child's path under the animated object ("" for the object
/// itself, "Body/ArmL" for a grandchild); <see cref="m_Property"/> one of "m_LocalPosition.x|y|z",
/// "m_LocalRotation.x|y|z" (Euler degrees), "m_LocalScale.x|y|z", "material.NAME" (a float) or
/// "material.NAME.r|g|b|a" (a colour channel) of the first renderer on that object.
/// </summary>
public sealed class AnimationClipCurve
{
    public string m_Path = "";
    public string m_Property = "";
    public List<AnimationClipKey> m_Keys = new();

    /// <summary>The curve with its slopes worked out from the keys' tangent kinds.</summary>
    internal AnimationCurve BuildCurve()
    {
        var keys = m_Keys;
        var n = keys.Count;
        var curve = new AnimationCurve();
        for (var i = 0; i < n; i++)
        {
            var k = keys[i];
            // the stretch entering a key is shaped by the key before it
            var inTangent = i == 0 ? 0f : Slope(i - 1, i, keys[i - 1].m_Tangent, atEnd: true);
            var outTangent = i == n - 1 ? 0f : Slope(i, i + 1, k.m_Tangent, atEnd: false);
            curve.m_Keys.Add(new Keyframe(k.m_Time, k.m_Value, inTangent, outTangent));
        }
        return curve;
    }

    private float Slope(int a, int b, KeyTangent mode, bool atEnd)
    {
        var keys = m_Keys;
        switch (mode)
        {
            case KeyTangent.Constant:
                return float.PositiveInfinity;
            case KeyTangent.Linear:
                var dt = keys[b].m_Time - keys[a].m_Time;
                return dt > 0f ? (keys[b].m_Value - keys[a].m_Value) / dt : 0f;
            default:
                return SmoothSlope(atEnd ? b : a);
        }
    }

    private float SmoothSlope(int i)
    {
        var keys = m_Keys;
        if (i <= 0 || i >= keys.Count - 1) return 0f;
        var dt = keys[i + 1].m_Time - keys[i - 1].m_Time;
        return dt > 0f ? (keys[i + 1].m_Value - keys[i - 1].m_Value) / dt : 0f;
    }
}

/// <summary>What a clip curve moves.</summary>
internal enum AnimatedKind : byte { Position, Rotation, Scale, MaterialFloat, MaterialColor }

internal readonly struct AnimatedProperty : IEquatable<AnimatedProperty>
{
    public AnimatedProperty(AnimatedKind kind, int axis, int propertyId)
    {
        Kind = kind;
        Axis = axis;
        PropertyId = propertyId;
    }

    public readonly AnimatedKind Kind;
    /// <summary>0-2 for x, y, z; 0-3 for r, g, b, a.</summary>
    public readonly int Axis;
    /// <summary>The material property's id (material curves only).</summary>
    public readonly int PropertyId;

    public bool IsTransform => Kind <= AnimatedKind.Scale;

    public bool Equals(AnimatedProperty other) => Kind == other.Kind && Axis == other.Axis && PropertyId == other.PropertyId;
    public override bool Equals(object? obj) => obj is AnimatedProperty p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Kind, Axis, PropertyId);

    public static bool TryParse(string? text, out AnimatedProperty property)
    {
        property = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.StartsWith("material.", StringComparison.Ordinal))
        {
            var rest = text["material.".Length..];
            if (rest.Length == 0) return false;
            var dot = rest.LastIndexOf('.');
            if (dot > 0 && dot == rest.Length - 2 && "rgba".IndexOf(rest[^1]) is var c and >= 0)
            {
                property = new AnimatedProperty(AnimatedKind.MaterialColor, c, Shader.PropertyToID(rest[..dot]));
                return true;
            }
            if (rest.Contains('.')) return false;
            property = new AnimatedProperty(AnimatedKind.MaterialFloat, 0, Shader.PropertyToID(rest));
            return true;
        }
        var sep = text.LastIndexOf('.');
        if (sep < 0 || sep != text.Length - 2) return false;
        var axis = "xyz".IndexOf(text[^1]);
        if (axis < 0) return false;
        AnimatedKind kind;
        switch (text[..sep])
        {
            case "m_LocalPosition": kind = AnimatedKind.Position; break;
            case "m_LocalRotation": kind = AnimatedKind.Rotation; break;
            case "m_LocalScale": kind = AnimatedKind.Scale; break;
            default: return false;
        }
        property = new AnimatedProperty(kind, axis, 0);
        return true;
    }

    public static string Problem(string? text) =>
        string.Create(CultureInfo.InvariantCulture,
            $"'{text}' is not an animated property (m_LocalPosition.x|y|z, m_LocalRotation.x|y|z, m_LocalScale.x|y|z, material.NAME or material.NAME.r|g|b|a)");
}

/// <summary>
/// A call made when a clip reaches <see cref="m_Time"/> seconds: the method named <see cref="m_FunctionName"/> on the
/// components of the animator's object. The method may take no argument, or one float, int, string, engine object
/// or <see cref="AnimationEvent"/>; the matching field below is passed.
/// </summary>
public sealed class AnimationEvent
{
    public float m_Time;
    public string m_FunctionName = "";
    public float m_FloatParameter;
    public int m_IntParameter;
    public string m_StringParameter = "";
    public EngineObject? m_ObjectReferenceParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        m_Time = time;
        m_FunctionName = functionName;
    }

    /// <summary>The state that raised it (set while the event is delivered).</summary>
    public AnimatorStateInfo AnimatorStateInfo { get; internal set; }
}
