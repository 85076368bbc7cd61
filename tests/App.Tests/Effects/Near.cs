/*
 * Compares vectors and colours one component at a time and fails through Assert.True with both
 * values in the message. The tolerance is inclusive and applies to each component separately, not
 * to the distance between the values. A NaN component fails, since its difference is never within
 * the tolerance.
 */
using System.Globalization;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

/// <summary>Component-wise comparisons with a tolerance, reporting full precision.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Math.Abs(expected.x - actual.x) <= tolerance && Math.Abs(expected.y - actual.y) <= tolerance && Math.Abs(expected.z - actual.z) <= tolerance,
            $"expected {Show(expected.x, expected.y, expected.z)}, got {Show(actual.x, actual.y, actual.z)}");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Math.Abs(expected.x - actual.x) <= tolerance && Math.Abs(expected.y - actual.y) <= tolerance,
            $"expected {Show(expected.x, expected.y)}, got {Show(actual.x, actual.y)}");

    public static void Equal(Color expected, Color actual, float tolerance = 1e-5f) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance,
            $"expected {Show(expected.r, expected.g, expected.b, expected.a)}, got {Show(actual.r, actual.g, actual.b, actual.a)}");

    /// <summary>
    /// "R" prints digits that read back as the same float, so a difference just above the tolerance
    /// is visible; the invariant culture keeps the decimal point apart from the comma separators.
    /// </summary>
    static string Show(params float[] v) => "(" + string.Join(", ", v.Select(f => f.ToString("R", CultureInfo.InvariantCulture))) + ")";
}
