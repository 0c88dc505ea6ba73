/*
 * Converts between Euler degrees, quaternions and look directions, and interpolates floats. The
 * two Euler conversions share one rotation order, so changing it in one means changing the other.
 */
using System.Numerics;

namespace SideBrawl.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEulerDegrees(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for q = qy * qx * qz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // At a pitch of ±90° the y and z turns share an axis and only their combination survives,
        // so y takes it all and z is 0: (90, 50, 20) comes back as (90, 30, 0).
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself, so values this close to a
        // full turn become 0; -30 gives 330.
        return d >= 359.9995f ? 0f : d;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Bounds may run downwards: from 10 to 0, the value 4 gives 0.6. Equal bounds give 0 instead
    /// of a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>A rotation whose forward (+z) looks along <paramref name="dir"/> with world up as up.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        var forward = Vector3.Normalize(dir);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Looking straight up or down makes the cross product vanish, so world x stands in before
        // normalizing.
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are the rotated x, y and z axes.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
