using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>Marks every vertex of its mesh filter's mesh with a small green sphere when gizmos are drawn.</summary>
public class MeshTest : Behaviour
{
    internal const float Radius = 0.1f;

    public void OnDrawGizmos(IGizmoDrawer gizmos)
    {
        ArgumentNullException.ThrowIfNull(gizmos);
        Mesh? mesh = SceneObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null) return;
        foreach (Vector3 vertex in mesh.Vertices) gizmos.DrawSphere(Transform.TransformPoint(vertex), Radius, Color.green);
    }
}
