namespace Nimbo.Engine;

/// <summary>
/// One live particle as the system keeps it: position and velocity in the system's simulation space, its age and
/// lifetime in seconds of the system's clock, and its start size, rotation (degrees) and colour.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float rotation;
    public Color startColor;

    // Cosine and sine of the rotation, worked out once at emission for the renderer.
    internal float rotationCos;
    internal float rotationSin;

    /// <summary>0 when born, towards 1 as it dies.</summary>
    public readonly float AgeFraction => lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
}
