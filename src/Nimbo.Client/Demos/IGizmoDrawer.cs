using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>Where a component draws its editor gizmos.</summary>
public interface IGizmoDrawer
{
    void DrawSphere(Vector3 centre, float radius, Color color);
}
