/*
 * Turns the curves of animation clips into transform and material values, once per animation
 * update. BindPose runs at the end of Rebind, once the layers exist; it resolves each curve's
 * target and gives it a channel, an index shared by the parallel arrays of the pose. ApplyPose
 * then works from the rest values upwards: AddState and AddClip sum weighted samples for one
 * layer, and that sum is folded over what the layers beneath produced. The finished values go out
 * through one group per transform and one per material property. Channels are handed out only
 * while binding, because the arrays are sized when it ends.
 */
using System.Numerics;

namespace Engine;

// The pose: what the playing clips' curves make of the animated object and its children, blended over cross-fades
// and layered (each layer above the base overrides the values its clips move, by the layer's weight). Values no
// playing clip moves go back to the rest pose taken when the animator was bound.
public sealed partial class Animator : IContentCheck
{
    /// <summary>
    /// Null when no curve found a target, in which case ApplyPose has nothing to do.
    /// </summary>
    private Pose? m_Pose;

    /// <summary>Refuses a controller whose clips name children the animated object does not have.</summary>
    public (string field, string problem)? CheckContent()
    {
        if (m_Controller is null) return null;
        // Walks the controller's definitions rather than the runtime layers, so it needs no
        // earlier Rebind. It stops at the first bad path.
        foreach (var layer in m_Controller.m_Layers)
            foreach (var state in layer.m_States)
                foreach (var clip in ClipsOf(state))
                    for (var i = 0; i < clip.m_Curves.Count; i++)
                    {
                        // A missing curve or path counts as the empty path, which means the
                        // animated object itself and so needs no child.
                        var path = clip.m_Curves[i]?.m_Path ?? "";
                        if (path.Length > 0 && Transform.Find(path) is null)
                            return ("m_Controller", $"state '{state.m_Name}' plays clip '{clip.Name}', whose m_Curves[{i}].m_Path names '{path}', and '{SceneObject.Name}' has no such child");
                    }
        return null;
    }

    /// <summary>
    /// A clip shared by two motions comes out twice; only a repeat of the state's own clip is left
    /// out.
    /// </summary>
    private static IEnumerable<AnimationClip> ClipsOf(AnimatorStateDefinition state)
    {
        if (state.m_Clip is { } c) yield return c;
        foreach (var m in state.m_Motions)
            if (m?.m_Clip is { } mc && !ReferenceEquals(mc, state.m_Clip)) yield return mc;
    }

    /// <summary>Builds the pose's bindings for the states' clips (after the layers are built).</summary>
    private void BindPose()
    {
        m_Pose = null;
        // Stays null until Bind meets the first curve with a usable target.
        Pose? pose = null;
        foreach (var layer in m_Layers)
            foreach (var state in layer.States)
            {
                var def = state.Def;
                // Motions take precedence: a state that has them never plays the curves of its own
                // m_Clip, although StateRt still takes its events from that clip.
                if (def.m_Motions.Count > 0)
                {
                    // Without a matching parameter the slot is null and AddState blends at 0.
                    state.BlendSlot = m_ParamByHash.TryGetValue(StringToHash(def.m_BlendParameter), out var slot) ? slot : null;
                    state.Motions = new ClipRt[def.m_Motions.Count];
                    state.Thresholds = new float[def.m_Motions.Count];
                    for (var m = 0; m < def.m_Motions.Count; m++)
                    {
                        // Thresholds and motions share an index and keep the definition's order;
                        // the search in AddState relies on the thresholds ascending.
                        state.Thresholds[m] = def.m_Motions[m].m_Threshold;
                        state.Motions[m] = Bind(ref pose, def.m_Motions[m].m_Clip!);
                    }
                    state.Animated = state.Motions.Any(m => m.Channels.Length > 0);
                    // Settled reads this flag: a looping pose keeps changing, so it keeps the
                    // animator from sleeping while its layer counts.
                    state.LoopsCurves = state.Animated && (def.Loop || state.Motions.Any(m => m.Clip.m_Loop));
                }
                else if (def.m_Clip is { HasCurves: true } clip)
                {
                    state.Clip = Bind(ref pose, clip);
                    state.Animated = state.Clip.Channels.Length > 0;
                    state.LoopsCurves = state.Animated && def.Loop;
                }
            }
        // Has to follow the last Bind, as it sizes the arrays by the number of channels handed
        // out.
        pose?.Finish();
        m_Pose = pose;
    }

    /// <summary>
    /// Returns one channel per runtime curve, in the same order. A curve that cannot be bound keeps
    /// its place as -1, since AddClip pairs curves and channels by index.
    /// </summary>
    private ClipRt Bind(ref Pose? pose, AnimationClip clip)
    {
        var curves = clip.Runtime;
        var channels = new int[curves.Length];
        for (var i = 0; i < curves.Length; i++)
        {
            var c = curves[i];
            var target = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
            if (target is null)
            {
                // The key shares one set with the parameter ids, so the prefix keeps it apart from
                // the renderer warning below. Several curves on the same missing path warn once.
                if (FirstWarning(StringToHash("path:" + clip.Name + "/" + c.Path))) Log.Warning($"Animator on '{SafeName}': clip '{clip.Name}' names '{c.Path}', which is not a child of it.");
                channels[i] = -1;
                continue;
            }
            Renderer? renderer = null;
            // The renderer is looked up only for material properties; for transform channels it
            // stays null.
            if (!c.Property.IsTransform && (renderer = target.SceneObject.GetComponent<Renderer>()) is null)
            {
                if (FirstWarning(StringToHash("renderer:" + clip.Name + "/" + c.Path))) Log.Warning($"Animator on '{SafeName}': clip '{clip.Name}' animates a material of '{target.Name}', which has no renderer.");
                channels[i] = -1;
                continue;
            }
            pose ??= new Pose();
            channels[i] = pose.Channel(target, renderer, c.Property);
        }
        return new ClipRt(clip, channels);
    }

    /// <summary>Writes the pose of the playing states (the animation update calls it after stepping the layers).</summary>
    private void ApplyPose()
    {
        var pose = m_Pose;
        if (pose is null) return;
        var value = pose.Value;
        var acc = pose.Acc;
        var wsum = pose.WeightSum;
        var n = value.Length;
        // Starting from rest on each update gives the base layer something to blend over and keeps
        // the last frame's result from leaking into this one.
        Array.Copy(pose.Rest, value, n);
        for (var l = 0; l < m_Layers.Length; l++)
        {
            var layer = m_Layers[l];
            // The base layer ignores its stored weight.
            var w = l == 0 ? 1f : layer.Weight;
            if (w <= 0f) continue;
            var cur = layer.Current;
            var next = layer.Next;
            if ((cur is null || !cur.Animated) && (next is null || !next.Animated)) continue;
            Array.Clear(acc, 0, n);
            Array.Clear(wsum, 0, n);
            // Share of the incoming state: 0.1 s into a fade of 0.4 s gives 0.25, leaving 0.75 for
            // the current one. The duration test avoids a division by zero.
            var f = next is null ? 0f : layer.FadeDuration > 0f ? MathX.Clamp01(layer.FadeElapsed / layer.FadeDuration) : 1f;
            if (cur is not null) AddState(pose, cur, layer.CurrentTime, 1f - f);
            if (next is not null) AddState(pose, next, layer.NextTime, f);
            for (var c = 0; c < n; c++)
            {
                var ws = wsum[c];
                // No clip of this layer moved the channel, so the value from beneath stands.
                if (ws <= 0f) continue;
                var below = value[c];
                // Weight the clips left unclaimed goes to the value beneath. With 2 beneath and
                // one clip giving 10 at weight 0.25, mine is 2.5 + 0.75 * 2 = 4; a layer weight of
                // 0.5 then yields 3.
                var mine = acc[c] + (1f - MathF.Min(1f, ws)) * below;
                value[c] = below + (mine - below) * w;
            }
        }
        // Written once after the last layer, so no target receives a half-blended value.
        pose.Write();
    }

    /// <summary>
    /// Adds one state's samples with a total of the given weight, split between at most two
    /// neighbouring motions.
    /// </summary>
    private static void AddState(Pose pose, StateRt s, float time, float weight)
    {
        if (weight <= 0f || !s.Animated) return;
        var motions = s.Motions;
        if (motions is null)
        {
            AddClip(pose, s.Clip!, time, weight);
            return;
        }
        // each blended clip plays on its own clock (an idle breathes at its pace whatever the walk's stride)
        var x = s.BlendSlot?.F ?? 0f;
        var th = s.Thresholds!;
        // Below the first threshold the first motion plays alone; the test after it does the same
        // at the top end.
        if (motions.Length == 1 || x <= th[0]) { AddClip(pose, motions[0], time, weight); return; }
        var last = motions.Length - 1;
        if (x >= th[last]) { AddClip(pose, motions[last], time, weight); return; }
        // The tests above leave x strictly between the first and last thresholds, so the search
        // ends inside the array.
        var i = 0;
        while (x > th[i + 1]) i++;
        // Here th[i] < x <= th[i + 1], so the divisor is above zero. With thresholds 0, 2, 6 and x
        // = 3, i is 1 and t is 0.25: motion 1 gets 0.75 of the weight and motion 2 gets 0.25.
        var t = (x - th[i]) / (th[i + 1] - th[i]);
        AddClip(pose, motions[i], time, weight * (1f - t));
        AddClip(pose, motions[i + 1], time, weight * t);
    }

    private static void AddClip(Pose pose, ClipRt clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var curves = clip.Clip.Runtime;
        var channels = clip.Channels;
        var ct = clip.Clip.ClipTime(time);
        var acc = pose.Acc;
        var wsum = pose.WeightSum;
        var value = pose.Value;
        var rotation = pose.IsRotation;
        for (var i = 0; i < channels.Length; i++)
        {
            var c = channels[i];
            if (c < 0) continue;
            var v = curves[i].Curve.Evaluate(ct);
            // an angle is blended the short way round from the value beneath it
            if (rotation[c]) v = value[c] + MathX.DeltaAngle(value[c], v);
            acc[c] += v * weight;
            wsum[c] += weight;
        }
    }

    /// <summary>A clip as one animator plays it: the pose channel of each of its curves (-1 where the target is missing).</summary>
    private sealed class ClipRt
    {
        public ClipRt(AnimationClip clip, int[] channels)
        {
            Clip = clip;
            Channels = channels;
        }

        public readonly AnimationClip Clip;
        public readonly int[] Channels;
    }

    /// <summary>
    /// Used in a fixed order: Channel for every curve, Finish once, then Write per update.
    /// </summary>
    private sealed class Pose
    {
        /// <summary>
        /// Curves of different clips that move the same property of the same target share a
        /// channel, which is what lets them blend.
        /// </summary>
        private readonly Dictionary<(Transform, AnimatedProperty), int> m_Index = new();
        private readonly List<Transform> m_Targets = new();
        private readonly List<Renderer?> m_Renderers = new();
        private readonly List<AnimatedProperty> m_Properties = new();
        private TransformGroup[] m_Transforms = Array.Empty<TransformGroup>();
        private MaterialGroup[] m_Materials = Array.Empty<MaterialGroup>();

        public float[] Rest = Array.Empty<float>();
        public float[] Value = Array.Empty<float>();
        /// <summary>
        /// Acc and WeightSum are scratch for one layer at a time; ApplyPose clears them before each
        /// layer it blends.
        /// </summary>
        public float[] Acc = Array.Empty<float>();
        public float[] WeightSum = Array.Empty<float>();
        public bool[] IsRotation = Array.Empty<bool>();

        public int Channel(Transform target, Renderer? renderer, AnimatedProperty property)
        {
            if (m_Index.TryGetValue((target, property), out var i)) return i;
            i = m_Targets.Count;
            m_Targets.Add(target);
            m_Renderers.Add(renderer);
            m_Properties.Add(property);
            m_Index[(target, property)] = i;
            return i;
        }

        /// <summary>Takes the rest pose and groups the channels by what they write.</summary>
        public void Finish()
        {
            var n = m_Targets.Count;
            Rest = new float[n];
            Value = new float[n];
            Acc = new float[n];
            WeightSum = new float[n];
            IsRotation = new bool[n];
            var transforms = new List<TransformGroup>();
            var materials = new List<MaterialGroup>();
            for (var c = 0; c < n; c++)
            {
                var t = m_Targets[c];
                var p = m_Properties[c];
                IsRotation[c] = p.Kind == AnimatedKind.Rotation;
                if (p.IsTransform)
                {
                    // One group per transform gathers its axes, so each of position, rotation and
                    // scale is set once per write. Creating the group reads the rest pose, so the
                    // rest is whatever the transform holds at binding.
                    var g = transforms.Find(x => x.Target == t);
                    if (g is null) transforms.Add(g = new TransformGroup(t));
                    g.Add(p, c);
                    Rest[c] = g.RestOf(p);
                }
                else
                {
                    var r = m_Renderers[c]!;
                    // The colour flag is part of the match, so a float and a colour with the same
                    // property id stay in separate groups.
                    var g = materials.Find(x => x.Renderer == r && x.PropertyId == p.PropertyId && x.IsColor == (p.Kind == AnimatedKind.MaterialColor));
                    if (g is null) materials.Add(g = new MaterialGroup(r, p.PropertyId, p.Kind == AnimatedKind.MaterialColor));
                    g.Add(p.Axis, c);
                    Rest[c] = g.RestOf(p.Axis);
                }
            }
            m_Transforms = transforms.ToArray();
            m_Materials = materials.ToArray();
            Array.Copy(Rest, Value, n);
        }

        public void Write()
        {
            foreach (var g in m_Transforms) g.Write(Value);
            foreach (var g in m_Materials) g.Write(Value);
        }
    }

    private sealed class TransformGroup
    {
        public TransformGroup(Transform target)
        {
            Target = target;
            m_RestPosition = target.LocalPosition;
            m_RestEuler = target.LocalEulerAngles;
            m_RestScale = target.LocalScale;
        }

        public readonly Transform Target;
        private readonly Vector3 m_RestPosition;
        /// <summary>
        /// Kept as angles because curves move single axes; Write builds the rotation only after the
        /// three are put together.
        /// </summary>
        private readonly Vector3 m_RestEuler;
        private readonly Vector3 m_RestScale;
        // channel per axis, -1 where no clip moves it: kept in the group itself, so that writing a pose (every bone of
        // every monster, every frame) reads no array beside the group
        private Channels m_Position = Channels.None;
        private Channels m_Rotation = Channels.None;
        private Channels m_Scale = Channels.None;
        /// <summary>
        /// A part no clip moves is never written, so other code may set it freely.
        /// </summary>
        private bool m_HasPosition, m_HasRotation, m_HasScale;

        private struct Channels
        {
            public int X, Y, Z;

            /// <summary>
            /// A default struct would hold zeros, and 0 is a valid channel.
            /// </summary>
            public static Channels None => new() { X = -1, Y = -1, Z = -1 };

            public void Set(int axis, int channel)
            {
                if (axis == 0) X = channel;
                else if (axis == 1) Y = channel;
                else Z = channel;
            }
        }

        public void Add(AnimatedProperty p, int channel)
        {
            switch (p.Kind)
            {
                case AnimatedKind.Position: m_Position.Set(p.Axis, channel); m_HasPosition = true; break;
                case AnimatedKind.Rotation: m_Rotation.Set(p.Axis, channel); m_HasRotation = true; break;
                default: m_Scale.Set(p.Axis, channel); m_HasScale = true; break;
            }
        }

        public float RestOf(AnimatedProperty p) => Axis(p.Kind switch
        {
            AnimatedKind.Position => m_RestPosition,
            AnimatedKind.Rotation => m_RestEuler,
            _ => m_RestScale,
        }, p.Axis);

        private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        /// <summary>
        /// An axis without a channel is set to its rest value, so a clip that moves only X still
        /// holds Y and Z at rest.
        /// </summary>
        private static Vector3 Compose(Vector3 rest, in Channels channels, float[] value) => new(
            channels.X >= 0 ? value[channels.X] : rest.X,
            channels.Y >= 0 ? value[channels.Y] : rest.Y,
            channels.Z >= 0 ? value[channels.Z] : rest.Z);

        public void Write(float[] value)
        {
            // A child may have been destroyed since binding; its channels are still computed but
            // go nowhere.
            if (!Target.SceneObject.IsAlive()) return;
            if (m_HasPosition) Target.LocalPosition = Compose(m_RestPosition, in m_Position, value);
            if (m_HasRotation) Target.LocalRotation = MathX.Euler(Compose(m_RestEuler, in m_Rotation, value));
            if (m_HasScale) Target.LocalScale = Compose(m_RestScale, in m_Scale, value);
        }
    }

    private sealed class MaterialGroup
    {
        public MaterialGroup(Renderer renderer, int propertyId, bool isColor)
        {
            Renderer = renderer;
            PropertyId = propertyId;
            IsColor = isColor;
            var shared = renderer.SharedMaterial;
            // a colour the material does not set draws as white when it is the main colour, else as nothing
            var unset = isColor && propertyId == Material.ColorId ? Vector4.One : Vector4.Zero;
            // Rest is read from the shared material, which leaves the renderer's own copy
            // unrequested until the first write. A float property uses X alone.
            m_Rest = shared is null ? unset
                : isColor ? (shared.HasProperty(propertyId) ? shared.GetVector(propertyId) : unset)
                : new Vector4(shared.GetFloat(propertyId), 0f, 0f, 0f);
            // NaN differs from any ordinary pose value, so the first Write is not skipped as
            // unchanged.
            m_Written = new Vector4(float.NaN);
        }

        public readonly Renderer Renderer;
        public readonly int PropertyId;
        public readonly bool IsColor;
        private readonly Vector4 m_Rest;
        private readonly int[] m_Channels = { -1, -1, -1, -1 };
        private Vector4 m_Written;
        private Material? m_Material;

        public void Add(int axis, int channel) => m_Channels[axis] = channel;

        public float RestOf(int axis) => axis switch { 0 => m_Rest.X, 1 => m_Rest.Y, 2 => m_Rest.Z, _ => m_Rest.W };

        public void Write(float[] value)
        {
            var v = new Vector4(
                m_Channels[0] >= 0 ? value[m_Channels[0]] : m_Rest.X,
                m_Channels[1] >= 0 ? value[m_Channels[1]] : m_Rest.Y,
                m_Channels[2] >= 0 ? value[m_Channels[2]] : m_Rest.Z,
                m_Channels[3] >= 0 ? value[m_Channels[3]] : m_Rest.W);
            // An unchanged value is not sent again, so a change other code makes to this property
            // stays until the pose itself changes.
            if (Bitwise.Same(v, m_Written) || Renderer.IsDestroyed) return;
            m_Written = v;
            // the renderer's own copy, the one effects tint as well
            var material = m_Material ??= Renderer.Material;
            if (IsColor) material.SetVector(PropertyId, v);
            else material.SetFloat(PropertyId, v.X);
        }
    }
}
