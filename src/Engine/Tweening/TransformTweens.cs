/*
 * Builds tweens that move, scale, rotate or shake a transform. Each extension method wraps a
 * transform property in a getter and a setter and sets the transform as the target, which
 * Tween.IsTargetDestroyed checks. Plain tweens give that pair to Tweens.To with an end value;
 * shakes give it to Shake, which plays a float from 0 to 1 along random offsets picked up front.
 */
using System.Numerics;

namespace Engine.Tweening;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles, so a turn of more than 360 degrees spins.</summary>
    FastBeyond360,
}

/// <summary>Tweens of transforms (the target of each is the transform) and shakes.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// The setter reads LocalPosition afresh and replaces only Y, so an X tween can run on the same
    /// transform at once.
    /// </summary>
    public static Tweener<float> TweenLocalMoveY(this Transform t, float endY, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, endY, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float endX, float duration) =>
        Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, endX, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.Rotation, q => t.Rotation = q, MathX.Euler(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.EulerAngles, e => t.Rotation = MathX.Euler(e), endEuler, duration).SetTarget(t);

    /// <summary>
    /// Fast turns the end angles into a quaternion, so 720 degrees is the same orientation as 0 and
    /// shows no spin; FastBeyond360 interpolates the angles themselves. The branches differ in
    /// value type, hence the plain Tween result.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathX.Euler(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.LocalEulerAngles, e => t.LocalRotation = MathX.Euler(e), endEuler, duration).SetTarget(t);

    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// An axis with strength 0 stays at its start value.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tween TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(() => t.LocalEulerAngles, e => t.LocalRotation = MathX.Euler(e), duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(t);

    public static Tween TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(() => t.LocalScale, v => t.LocalScale = v, duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// A shake of a vector around its value at the start: <paramref name="vibrato"/> moves per second toward random
    /// points within <paramref name="strength"/> (each turned up to <paramref name="randomness"/> degrees from the
    /// opposite of the last), shrinking to nothing when <paramref name="fadeOut"/>; it ends on the start value.
    /// </summary>
    public static Tweener<float> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Vibrato 10 over 0.5 seconds gives 5 points; very short shakes still get 2.
        var points = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * Math.Max(duration, 0.0001f)));
        var offsets = new Vector3[points + 1];
        var dir = Rand.OnUnitSphere;
        for (var i = 0; i < points; i++)
        {
            // With 5 points the fade runs 1, 0.8, 0.6, 0.4, 0.2.
            var fade = fadeOut ? 1f - (float)i / points : 1f;
            var turn = Rand.Range(-randomness, randomness) * MathF.PI / 180f;
            // The cross product is perpendicular to dir; the small added vector keeps Normalize
            // from dividing by zero when the two directions are parallel.
            var axis = Vector3.Normalize(Vector3.Cross(dir, Rand.OnUnitSphere) + new Vector3(1e-4f));
            // Turning from the opposite direction makes the value swing across the origin; a turn
            // of 0 goes straight back.
            dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, turn)));
            offsets[i] = dir * strength * fade;
        }
        offsets[points] = Vector3.Zero;
        var origin = Vector3.Zero;
        var started = false;
        var tw = Tweens.Float(0, 1, duration, f =>
        {
            // The origin is read on the first call, not when the shake is built, so a delay is
            // taken into account; a restart keeps the same origin and offsets.
            if (!started) { origin = getter(); started = true; }
            var x = f * points;
            // With 5 points, f = 0.5 gives x = 2.5: halfway from offsets[1] to offsets[2].
            var i = Math.Clamp((int)MathF.Floor(x), 0, points - 1);
            var local = x - i;
            var from = i == 0 ? Vector3.Zero : offsets[i - 1];
            // The zero at f >= 1 is what lands on the origin, since the last segment heads for a
            // random point.
            var p = f >= 1f ? Vector3.Zero : Vector3.Lerp(from, offsets[i], local);
            setter(origin + p);
        });
        // Keeps the points evenly spaced in time; an unset ease would take Tweens.DefaultEase.
        tw.SetEase(Ease.Linear);
        return tw;
    }
}
