using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>Rotation helpers. Euler angles are degrees applied z first, then x, then y.</summary>
public static class Rotation
{
    public static N.Quaternion FromEuler(Vector3 euler) =>
        N.Quaternion.CreateFromYawPitchRoll(euler.y * Mathf.Deg2Rad, euler.x * Mathf.Deg2Rad, euler.z * Mathf.Deg2Rad);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, in the z-x-y order.</summary>
    public static Vector3 ToEuler(N.Quaternion q)
    {
        q = N.Quaternion.Normalize(q);
        // Rotation matrix of q; for R = Ry * Rx * Rz: m21 = -sin(x) in column-vector form.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        sinX = Mathf.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg >= 359.9999f ? 0f : deg;
    }
}
