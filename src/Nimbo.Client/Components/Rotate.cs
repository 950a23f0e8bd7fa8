using Nimbo.Engine;

namespace Tessarin;

/// <summary>Turns its transform by <see cref="m_Angles"/> (Euler degrees, local space) every frame, whatever the frame time.</summary>
public class Rotate : Behaviour
{
    public Vector3 m_Angles;

    protected override void Update() => Transform.Rotate(m_Angles, Space.Self);
}
