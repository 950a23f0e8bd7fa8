/*
 * A matrix type with builders for transforms and projections, products with vectors and other
 * matrices, and an inverse. Vectors stand on the right, so a * b applies b first, and translation
 * sits in the last column (m03, m13, m23). The products are written out element by element, while
 * the inverse and the hash code go through System.Numerics. A default value is all zeros, not the
 * identity, so start from identity or one of the builders.
 */
namespace Nimbo.Engine;

/// <summary>4x4 matrix acting on column vectors (<c>M * v</c>); element mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Row comes first, then column, both 0..3, so [0, 3] is the x translation of a TRS matrix.
    /// </summary>
    public readonly float this[int row, int column]
    {
        get => row switch
        {
            0 => column switch { 0 => m00, 1 => m01, 2 => m02, 3 => m03, _ => throw new IndexOutOfRangeException() },
            1 => column switch { 0 => m10, 1 => m11, 2 => m12, 3 => m13, _ => throw new IndexOutOfRangeException() },
            2 => column switch { 0 => m20, 1 => m21, 2 => m22, 3 => m23, _ => throw new IndexOutOfRangeException() },
            3 => column switch { 0 => m30, 1 => m31, 2 => m32, 3 => m33, _ => throw new IndexOutOfRangeException() },
            _ => throw new IndexOutOfRangeException(),
        };
    }

    /// <summary>
    /// Scales first, then rotates, then translates. With t = (5, 0, 0), no rotation and scale 2,
    /// the point (1, 0, 0) lands on (7, 0, 0).
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s)
    {
        // Each column is where the matrix sends one unit axis: the axis scaled, then rotated.
        Vector3 c0 = r * new Vector3(s.x, 0f, 0f);
        Vector3 c1 = r * new Vector3(0f, s.y, 0f);
        Vector3 c2 = r * new Vector3(0f, 0f, s.z);
        // The rest of the bottom row stays 0, so w remains 1 for points and MultiplyPoint3x4 can
        // be used on the result.
        return new Matrix4x4
        {
            m00 = c0.x, m01 = c1.x, m02 = c2.x, m03 = t.x,
            m10 = c0.y, m11 = c1.y, m12 = c2.y, m13 = t.y,
            m20 = c0.z, m21 = c1.z, m22 = c2.z, m23 = t.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 t) => TRS(t, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Scale(Vector3 s) => TRS(Vector3.zero, Quaternion.identity, s);

    /// <summary>Orthographic projection to clip space -1..1 on all axes; +z forward maps near to -1.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        // The identity's bottom row keeps w at 1, so no perspective divide takes place. The two
        // bounds of each pair must differ; equal ones divide by zero and give infinities or NaN,
        // not an exception.
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = 2f / (far - near);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        // With near 1 and far 11, m22 is 0.2 and m23 is -1.2, so z = 1 maps to -1 and z = 11 to 1.
        m.m23 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Perspective projection for a left-handed view looking down +z.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // The angle is the full vertical one; 90 degrees gives f = 1. Width follows from the
        // aspect, which divides m00.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        // m32 copies the view depth into w, and dividing by w then shrinks distant things. With
        // near 1 and far 3, m22 is 2 and m23 is -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3
        // = 1.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (far - near),
            m23 = -2f * far * near / (far - near),
            m32 = 1f,
        };
    }

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // The divide is needed after a projection and skipped when w is 1. When w is 0 there is no
        // finite point, and the undivided values are returned.
        return w != 0f && w != 1f ? new Vector3(x / w, y / w, z / w) : new Vector3(x, y, z);
    }

    /// <summary>
    /// Ignores the bottom row, so it suits matrices such as those from TRS; with a perspective
    /// matrix the divide by w would be missing.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the last column, so directions and offsets are rotated and scaled but not moved.
    /// The result is not normalised.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Returns w undivided, so the caller does any perspective divide. Pass w = 1 for a point and 0
    /// for a direction.
    /// </summary>
    public readonly Vector4 Multiply(Vector4 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z + m03 * v.w,
        m10 * v.x + m11 * v.y + m12 * v.z + m13 * v.w,
        m20 * v.x + m21 * v.y + m22 * v.z + m23 * v.w,
        m30 * v.x + m31 * v.y + m32 * v.z + m33 * v.w);

    /// <summary>
    /// Each element is a row of a times a column of b, so order matters: a move by 5 in x times a
    /// scale by 2 takes x = 1 to 7, while the scale times the move takes it to 12.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    public readonly Matrix4x4 inverse
    {
        get
        {
            // System.Numerics works with row vectors, hence the transpose on the way in and again
            // on the way out. The inverse of a transpose is the transpose of the inverse, so the
            // two cancel and must be kept or removed together.
            var s = System.Numerics.Matrix4x4.Transpose(ToNumerics());
            // A matrix that cannot be inverted, such as one with a scale of 0 on an axis, gives
            // the all-zero matrix instead of an exception.
            return System.Numerics.Matrix4x4.Invert(s, out var inv) ? FromNumerics(System.Numerics.Matrix4x4.Transpose(inv)) : default;
        }
    }

    /// <summary>Column-major float array (columns one after another), the layout GLSL uniforms take.</summary>
    public readonly float[] ToColumnMajor() => new[]
    {
        m00, m10, m20, m30, m01, m11, m21, m31, m02, m12, m22, m32, m03, m13, m23, m33,
    };

    /// <summary>
    /// Copies by position, row by row, without transposing; FromNumerics is the exact reverse, with
    /// M11 standing for m00.
    /// </summary>
    private readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);

    private static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m01 = n.M12, m02 = n.M13, m03 = n.M14,
        m10 = n.M21, m11 = n.M22, m12 = n.M23, m13 = n.M24,
        m20 = n.M31, m21 = n.M32, m22 = n.M33, m23 = n.M34,
        m30 = n.M41, m31 = n.M42, m32 = n.M43, m33 = n.M44,
    };

    /// <summary>
    /// Compares exactly, so matrices that differ only by rounding are unequal, and one holding NaN
    /// is unequal even to itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
        => m00 == o.m00 && m01 == o.m01 && m02 == o.m02 && m03 == o.m03
            && m10 == o.m10 && m11 == o.m11 && m12 == o.m12 && m13 == o.m13
            && m20 == o.m20 && m21 == o.m21 && m22 == o.m22 && m23 == o.m23
            && m30 == o.m30 && m31 == o.m31 && m32 == o.m32 && m33 == o.m33;
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => ToNumerics().GetHashCode();
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
