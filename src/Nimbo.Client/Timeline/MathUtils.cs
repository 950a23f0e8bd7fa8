using Nimbo.Engine;

namespace SylvekPath;

/// <summary>Cubic Bézier helpers of the path animator.</summary>
public static class MathUtils
{
    public static Vector3 Vector3Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static float FloatBezier(float p0, float p1, float p2, float p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// A Bézier of rotations from <paramref name="q0"/> (t = 0) to <paramref name="q2"/> (t = 1), with
    /// <paramref name="q1"/> the rotation before q0 and <paramref name="q3"/> the one after q2. The
    /// control rotations are built with the engine's clamped slerp, so a factor of 2 stops at its end.
    /// </summary>
    public static Quaternion QuaternionBezier(Quaternion q0, Quaternion q1, Quaternion q2, Quaternion q3, float t)
    {
        Quaternion a = QuaternionNormalize(Quaternion.Slerp(Quaternion.Slerp(q1, q0, 2f), q2, 0.5f));
        Quaternion a2 = QuaternionNormalize(Quaternion.Slerp(Quaternion.Slerp(q0, q2, 2f), q3, 0.5f));
        Quaternion b = QuaternionNormalize(Quaternion.Slerp(a2, q2, 2f));
        Quaternion r1 = Quaternion.Slerp(q0, a, t);
        Quaternion r2 = Quaternion.Slerp(a, b, t);
        Quaternion r3 = Quaternion.Slerp(b, q2, t);
        Quaternion s1 = Quaternion.Slerp(r1, r2, t);
        Quaternion s2 = Quaternion.Slerp(r2, r3, t);
        return Quaternion.Slerp(s1, s2, t);
    }

    /// <summary>q divided by its length; all components 0 when the length is not positive.</summary>
    public static Quaternion QuaternionNormalize(Quaternion q)
    {
        float length = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return length > 0f ? new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length) : new Quaternion(0f, 0f, 0f, 0f);
    }
}
