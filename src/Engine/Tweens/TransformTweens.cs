using System.Numerics;

namespace Flaglings.Engine.Tweens;

/// <summary>
/// Tweens of transforms. Each has the transform as its target, so it stops when the object is destroyed and is
/// found by <see cref="KillTweens"/>. Rotations turn about z by the number of degrees given, without wrapping: from
/// 0 to 360 is a full turn. Punches and shakes move the local values, around where they were when they started.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Tween.To(() => transform.Position, v => transform.Position = v, position, duration).SetTarget(transform);

    public static Tweener<Vector3> MoveLocalTo(this Transform transform, Vector3 localPosition, float duration) =>
        Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, localPosition, duration).SetTarget(transform);

    public static Tweener<float> MoveXTo(this Transform transform, float x, float duration) =>
        Tween.To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, x, duration).SetTarget(transform);

    public static Tweener<float> MoveYTo(this Transform transform, float y, float duration) =>
        Tween.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, y, duration).SetTarget(transform);

    public static Tweener<float> MoveLocalXTo(this Transform transform, float x, float duration) =>
        Tween.To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, x, duration).SetTarget(transform);

    public static Tweener<float> MoveLocalYTo(this Transform transform, float y, float duration) =>
        Tween.To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, y, duration).SetTarget(transform);

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).SetTarget(transform);

    /// <summary>Scales all three axes to <paramref name="scale"/>.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector3(scale), duration);

    /// <summary>Turns the world rotation about z to <paramref name="degrees"/> (with relative: by them).</summary>
    public static Tweener<float> RotateZTo(this Transform transform, float degrees, float duration) =>
        Tween.To(() => transform.EulerAngles.Z, v => transform.EulerAngles = transform.EulerAngles with { Z = v }, degrees, duration).SetTarget(transform);

    public static Tweener<float> RotateLocalZTo(this Transform transform, float degrees, float duration) =>
        Tween.To(() => transform.LocalEulerAngles.Z, v => transform.LocalEulerAngles = transform.LocalEulerAngles with { Z = v }, degrees, duration).SetTarget(transform);

    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, strength, duration, vibrato, randomness, fadeOut).SetTarget(transform);

    /// <summary>Shakes in the x-y plane by up to <paramref name="strength"/>.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.ShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => transform.LocalScale, v => transform.LocalScale = v, strength, duration, vibrato, randomness, fadeOut).SetTarget(transform);

    public static Tween ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.ShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Hops to the world <paramref name="position"/> in <paramref name="jumpCount"/> jumps rising <paramref name="jumpPower"/> above the path.</summary>
    public static Tween JumpTo(this Transform transform, Vector3 position, float jumpPower, int jumpCount, float duration) =>
        Tween.Jump(() => transform.Position, v => transform.Position = v, position, jumpPower, jumpCount, duration).SetTarget(transform);

    public static Tween JumpLocalTo(this Transform transform, Vector3 localPosition, float jumpPower, int jumpCount, float duration) =>
        Tween.Jump(() => transform.LocalPosition, v => transform.LocalPosition = v, localPosition, jumpPower, jumpCount, duration).SetTarget(transform);

    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.KillAll(transform, complete);

    public static bool IsTweening(this Transform transform) => Tween.IsTweening(transform);
}
