/*
 * Holds the angle helpers of the engine, which keeps rotations as quaternions but shows them as
 * Euler degrees. Both conversions must keep to the same axis order, or angles would not survive a
 * round trip.
 */
using System.Numerics;

namespace Engine.Core;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation about z, then x, then y (degrees), the usual order of game editors.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of FromEulerDegrees (y * x * z).
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x, y, z;
        // In this order M32 holds only -sin(x). Rounding can push it just past 1, where Asin gives
        // NaN, hence the clamp.
        var sx = -m.M32;
        sx = Math.Clamp(sx, -1f, 1f);
        x = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Near x = ±90° y and z turn about the same axis, so y takes the whole turn.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Normalize(x * Rad2Deg), Normalize(y * Rad2Deg), Normalize(z * Rad2Deg));
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // -90 becomes 270, and 359.9998 becomes 0.
        if (deg > 359.9995f) deg = 0;
        return deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
