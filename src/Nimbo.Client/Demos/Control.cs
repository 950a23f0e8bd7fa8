using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Demos;

/// <summary>Drives a path animator with the horizontal input axis: the left and right keys move it backwards and forwards along its path.</summary>
public class Control : Behaviour
{
    public SylvekAnimator? pma;

    protected override void Update()
    {
        if (EngineObject.IsNullOrDestroyed(pma)) return;
        pma!.VelocityBias = Input.GetAxis("Horizontal") * 0.5f;
    }
}
