using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// Birth points and directions of the emitter shapes, in the shape's own space (before its
/// position, rotation and scale). Cones, boxes and rectangles emit along +z, circles and
/// spheres outwards, edges along +y.
/// </summary>
internal static class ParticleShapes
{
    internal static void Sample(ShapeModule shape, ref RandomStream rng, out N.Vector3 point, out N.Vector3 direction)
    {
        float radius = MathF.Max(0f, Finite(shape.radius));
        float thickness = Mathf.Clamp01(Finite(shape.radiusThickness));
        float arc = Mathf.Clamp(Finite(shape.arc), 0f, 360f) * Mathf.Deg2Rad;
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var dir = UnitVector(ref rng, arc);
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                point = dir * (radius * Radial(ref rng, thickness, 3));
                direction = dir;
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                float theta = rng.NextFloat() * arc;
                float rho = Radial(ref rng, thickness, 2);
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                point = new N.Vector3(c * rho * radius, s * rho * radius, 0f);
                // The edge of the base leans out by the full cone angle, the centre goes straight.
                float lean = Mathf.Clamp(Finite(shape.angle), 0f, 90f) * Mathf.Deg2Rad * rho;
                float sl = MathF.Sin(lean);
                direction = new N.Vector3(c * sl, s * sl, MathF.Cos(lean));
                break;
            }
            case ParticleSystemShapeType.Box:
                point = new N.Vector3(rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f);
                direction = N.Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Circle:
            {
                float theta = rng.NextFloat() * arc;
                float rho = Radial(ref rng, thickness, 2);
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                point = new N.Vector3(c * rho * radius, s * rho * radius, 0f);
                direction = new N.Vector3(c, s, 0f);
                break;
            }
            case ParticleSystemShapeType.Edge:
                point = new N.Vector3((rng.NextFloat() * 2f - 1f) * radius, 0f, 0f);
                direction = N.Vector3.UnitY;
                break;
            case ParticleSystemShapeType.Rectangle:
                point = new N.Vector3(rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f, 0f);
                direction = N.Vector3.UnitZ;
                break;
            default:
                point = N.Vector3.Zero;
                direction = N.Vector3.UnitZ;
                break;
        }
    }

    /// <summary>A uniformly distributed direction whose azimuth about z lies within <paramref name="arc"/> radians.</summary>
    internal static N.Vector3 UnitVector(ref RandomStream rng, float arc = MathF.PI * 2f)
    {
        float z = rng.NextFloat() * 2f - 1f;
        float phi = rng.NextFloat() * arc;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new N.Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>
    /// A distance from the centre as a fraction of the radius, uniform over the band from
    /// 1 − thickness to 1 of a disc (<paramref name="dimensions"/> 2) or a ball (3).
    /// </summary>
    static float Radial(ref RandomStream rng, float thickness, int dimensions)
    {
        float inner = 1f - thickness;
        float u = rng.NextFloat();
        if (dimensions == 2) return MathF.Sqrt(inner * inner + (1f - inner * inner) * u);
        float inner3 = inner * inner * inner;
        return MathF.Cbrt(inner3 + (1f - inner3) * u);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
