using Nimbo.Engine;

namespace Tessarin;

/// <summary>Records the last touch or click position while enabled; the start-up adds it disabled and nothing reads it.</summary>
public sealed class InputBaseListener : Behaviour
{
    /// <summary>Screen position of the last press, or none.</summary>
    public Vector3? LastPress { get; private set; }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) LastPress = Input.MousePosition;
    }
}
