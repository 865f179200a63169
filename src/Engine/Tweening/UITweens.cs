/*
 * Shortcuts that animate one property of a UI component by handing Tweens.To a getter, a setter
 * and an end value. Each tween takes the component as its target, so Tweens.Kill, Pause or
 * Complete can find it by that object, and in SafeMode Tweens.Update kills it once the component
 * is destroyed.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI objects (the target of each is the tweened component).</summary>
public static class UITweens
{
    /// <summary>
    /// Writes both axes, so it conflicts with a TweenAnchorPosX or TweenAnchorPosY running on the
    /// same rectangle.
    /// </summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Each write rereads the position and replaces only X, which lets a TweenAnchorPosY run
    /// alongside.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float endX, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, endX, duration).SetTarget(rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endY, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, endY, duration).SetTarget(rt);

    /// <summary>
    /// Has no lasting effect on a root screen-space canvas: Canvas.UpdatePlacement sets its size
    /// back to the screen's.
    /// </summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetTarget(rt);

    /// <summary>Scale of the rectangle's transform (the target is the rect transform).</summary>
    public static Tweener<Vector3> TweenScale(this RectTransform rt, Vector3 end, float duration) =>
        Tweens.To(() => rt.Transform.LocalScale, v => rt.Transform.LocalScale = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Uniform scale: an end of 1.5 becomes (1.5, 1.5, 1.5). The overload called sets the target.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this RectTransform rt, float end, float duration) => rt.TweenScale(new Vector3(end), duration);

    /// <summary>World position of the rectangle's pivot, kept through its anchored position.</summary>
    public static Tweener<Vector3> TweenMove(this RectTransform rt, Vector3 end, float duration) =>
        Tweens.To(() => rt.Position, v => rt.Position = v, end, duration).SetTarget(rt);

    /// <summary>
    /// The shake works on a Vector3, so Z goes in as 0 with zero strength and is dropped on
    /// writing.
    /// </summary>
    public static Tween TweenShakeAnchorPos(this RectTransform rt, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TransformTweens.Shake(() => new Vector3(rt.AnchoredPosition, 0), v => rt.AnchoredPosition = new Vector2(v.X, v.Y), duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut).SetTarget(rt);

    /// <summary>
    /// CanvasGroup.Alpha clamps to 0..1, so an overshooting ease is cut off there. Fading to 0
    /// leaves BlocksRaycasts unchanged.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);

    /// <summary>
    /// Includes alpha, so it conflicts with a TweenFade on the same graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    /// <summary>
    /// Rereads the colour on each write, keeping red, green and blue changes made meanwhile.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, end, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);

    public static Tweener<float> TweenValue(this Slider slider, float end, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, end, duration).SetTarget(slider);

    /// <summary>
    /// Drives both scroll axes; give the current value for an axis that should stay put.
    /// </summary>
    public static Tweener<Vector2> TweenNormalizedPos(this ScrollRect scroll, Vector2 end, float duration) =>
        Tweens.To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, end, duration).SetTarget(scroll);
}
