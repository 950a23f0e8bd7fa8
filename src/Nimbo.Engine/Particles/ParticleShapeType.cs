namespace Nimbo.Engine;

/// <summary>Where new particles appear and which way they start to move.</summary>
public enum ParticleShapeType
{
    /// <summary>At the origin, in a random direction.</summary>
    Point,
    /// <summary>On a disc of the radius in the xz plane, moving up (+y) within the cone's angle, spreading outwards.</summary>
    Cone,
    /// <summary>Inside a sphere of the radius, moving away from its centre.</summary>
    Sphere,
    /// <summary>Inside a box of the box size, moving up (+y).</summary>
    Box,
}
