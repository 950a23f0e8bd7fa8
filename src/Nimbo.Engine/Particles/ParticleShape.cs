namespace Nimbo.Engine;

/// <summary>The emitter's shape in the system's local space (see <see cref="ParticleShapeType"/>).</summary>
[Serializable]
public sealed class ParticleShape
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees (0..90).</summary>
    public float angle = 25f;
    /// <summary>Radius of the cone's base disc and of the sphere.</summary>
    public float radius = 1f;
    public Vector3 boxSize = Vector3.one;

    /// <summary>A start position and a unit start direction; a disabled shape emits from the origin straight up.</summary>
    internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!enabled)
        {
            position = Vector3.zero;
            direction = Vector3.up;
            return;
        }
        switch (shapeType)
        {
            case ParticleShapeType.Point:
                position = Vector3.zero;
                direction = random.NextDirection();
                break;
            case ParticleShapeType.Sphere:
            {
                direction = random.NextDirection();
                float r = MathF.Max(0f, radius) * MathF.Cbrt(random.NextFloat());
                position = direction * r;
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3(random.NextSigned() * boxSize.x * 0.5f, random.NextSigned() * boxSize.y * 0.5f, random.NextSigned() * boxSize.z * 0.5f);
                direction = Vector3.up;
                break;
            default:
            {
                // A point of the base disc; the farther out it starts, the more it leans outwards.
                float around = random.NextFloat() * MathF.PI * 2f;
                float distance = MathF.Sqrt(random.NextFloat());
                float cos = MathF.Cos(around), sin = MathF.Sin(around);
                position = new Vector3(cos, 0f, sin) * (distance * MathF.Max(0f, radius));
                float tilt = Mathf.Clamp(angle, 0f, 90f) * Mathf.Deg2Rad * distance;
                direction = new Vector3(cos * MathF.Sin(tilt), MathF.Cos(tilt), sin * MathF.Sin(tilt));
                break;
            }
        }
    }
}
