using Nimbo.Engine;

namespace Tessarin;

/// <summary>Spins its object about its own axes by the three speeds (degrees per second) every frame.</summary>
public class Eff_Rotation : Behaviour
{
    public float RotationSpeedX = 90f;
    public float RotationSpeedY;
    public float RotationSpeedZ;

    protected override void Update()
    {
        float dt = Nimbo.Engine.Time.DeltaTime;
        Transform.Rotate(new Vector3(RotationSpeedX * dt, RotationSpeedY * dt, RotationSpeedZ * dt));
    }
}
