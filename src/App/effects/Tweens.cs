using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Makers of the family's tweens, with the equality each kind of value uses.</summary>
internal static class Tweens
{
    /// <summary>Single values end only on the exact target.</summary>
    public static Tween<float> Float(AudioSpecturmBase effect, Func<float, bool> apply) =>
        new(effect, static (a, b, t) => Mathf.Lerp(a, b, t), static (a, b) => a == b, apply);

    /// <summary>Vectors and colours end within 1e-5 of the target (the engine's approximate ==).</summary>
    public static Tween<Vector3> Vec3(AudioSpecturmBase effect, Func<Vector3, bool> apply) =>
        new(effect, static (a, b, t) => Vector3.Lerp(a, b, t), static (a, b) => a == b, apply);

    public static Tween<Vector2> Vec2(AudioSpecturmBase effect, Func<Vector2, bool> apply) =>
        new(effect, static (a, b, t) => Vector2.Lerp(a, b, t), static (a, b) => a == b, apply);

    public static Tween<Color> Rgba(AudioSpecturmBase effect, Func<Color, bool> apply) =>
        new(effect, static (a, b, t) => Color.Lerp(a, b, t), static (a, b) => a == b, apply);

    /// <summary>
    /// The interpolation factor after the given seconds. A tween of no length (a hand-set
    /// duration of 0 or less) is at its target at once instead of dividing 0 by 0.
    /// </summary>
    public static float Progress(float elapsed, float duration) => duration > 0f ? elapsed / duration : 1f;

    /// <summary>The rest easing: the fraction rate × frame time of the remaining distance.</summary>
    public static float Ease(float rate) => rate * Time.deltaTime;
}
