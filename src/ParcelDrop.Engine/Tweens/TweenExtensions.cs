/*
 * Shorthands that build a ValueTween from a getter and setter on the transform. The getter runs
 * when the tween starts, after any delay, so movement begins from the value held then, not from
 * the one at the call. The target set here also lets the manager kill the tween once the
 * transform's game object is destroyed, before the setter runs again.
 */
using System.Numerics;

namespace ParcelDrop.Engine;

/// Transform tweens; each targets its transform, so Tween.KillTweensOf(transform) stops them.
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float seconds)
        => Tween.To(() => t.position, v => t.position = v, to, seconds).SetTarget(t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float seconds)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, to, seconds).SetTarget(t);

    /// Local rotation along the shortest path.
    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float seconds)
        => Tween.To(() => t.localRotation, v => t.localRotation = v, to, seconds).SetTarget(t);

    /// <summary>
    /// Converts the angles to one quaternion first, so the turn follows the shortest path and a
    /// full 360-degree spin cannot be expressed this way.
    /// </summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 toEuler, float seconds)
        => t.TweenLocalRotation(Euler.ToQuaternion(toEuler), seconds);

    public static Tween TweenRotation(this Transform t, Quaternion to, float seconds)
        => Tween.To(() => t.rotation, v => t.rotation = v, to, seconds).SetTarget(t);

    public static Tween TweenScale(this Transform t, float uniform, float seconds)
        => t.TweenScale(new Vector3(uniform), seconds);

    public static Tween TweenScale(this Transform t, Vector3 to, float seconds)
        => Tween.To(() => t.localScale, v => t.localScale = v, to, seconds).SetTarget(t);

    /// <summary>
    /// The setter rereads localScale on each step and replaces X alone, so tweens on Y and Z can
    /// run at the same time.
    /// </summary>
    public static Tween TweenScaleX(this Transform t, float to, float seconds)
        => Tween.To(() => t.localScale.X, v => t.localScale = t.localScale with { X = v }, to, seconds).SetTarget(t);

    public static Tween TweenScaleY(this Transform t, float to, float seconds)
        => Tween.To(() => t.localScale.Y, v => t.localScale = t.localScale with { Y = v }, to, seconds).SetTarget(t);

    public static Tween TweenScaleZ(this Transform t, float to, float seconds)
        => Tween.To(() => t.localScale.Z, v => t.localScale = t.localScale with { Z = v }, to, seconds).SetTarget(t);

    /// Scales up and back (a pop), ending where it started.
    public static Tween PunchScale(this Transform t, Vector3 punch, float seconds)
    {
        // Captured at the call, unlike the other tweens' start values, so a scale change made
        // during a delay is overwritten.
        var start = t.localScale;
        // Animates plain progress from 0 to 1 and shapes it with a half sine: with linear ease, p
        // = 0.5 adds the full punch and p = 1 adds practically nothing.
        return Tween.To(() => 0f, p => t.localScale = start + punch * MathF.Sin(p * MathF.PI), 1f, seconds).SetTarget(t);
    }
}
