/*
 * Checks the matrix product of Matrix4x4 in two ways: against the plain row-by-column sum on
 * seeded random matrices, and by what a composed transform does to a point. The second test also
 * checks inverse by undoing a translation.
 */
namespace Nimbo.Engine.Tests.MathTypes;

public sealed class MatrixTests
{
    /// <summary>
    /// Elements lie in -2 to 2, and a seeded rng makes a failure repeatable.
    /// </summary>
    private static Matrix4x4 Random(Random rng)
    {
        var m = new Matrix4x4
        {
            m00 = N(), m01 = N(), m02 = N(), m03 = N(),
            m10 = N(), m11 = N(), m12 = N(), m13 = N(),
            m20 = N(), m21 = N(), m22 = N(), m23 = N(),
            m30 = N(), m31 = N(), m32 = N(), m33 = N(),
        };
        return m;
        float N() => (float)(rng.NextDouble() * 4 - 2);
    }

    [Fact]
    public void ProductMatchesTheRowByColumnDefinition()
    {
        var rng = new Random(7);
        for (int n = 0; n < 50; n++)
        {
            Matrix4x4 a = Random(rng), b = Random(rng), p = a * b;
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 4; j++)
                {
                    float expected = 0f;
                    for (int k = 0; k < 4; k++) expected += a[i, k] * b[k, j];
                    Assert.Equal(expected, p[i, j], 4);
                }
        }
    }

    [Fact]
    public void ProductComposesTransformsRightToLeft()
    {
        Matrix4x4 move = Matrix4x4.Translate(new Vector3(1, 2, 3));
        Matrix4x4 turn = Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(0, 90, 0), Vector3.one);
        // The turn acts first: forward (0,0,1) becomes (1,0,0), and the move then gives (2,2,3).
        // The other order would give (4,2,-1).
        Vector3 p = (move * turn).MultiplyPoint3x4(Vector3.forward);
        Assert.True((p - new Vector3(2, 2, 3)).magnitude < 1e-5f);
        Matrix4x4 identity = move * move.inverse;
        Assert.True((identity.MultiplyPoint3x4(new Vector3(5, 6, 7)) - new Vector3(5, 6, 7)).magnitude < 1e-4f);
    }
}
