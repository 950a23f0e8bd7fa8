namespace Nimbo.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object: submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? CurrentMesh
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(_filter)) _filter = GetComponent<MeshFilter>();
            Mesh? mesh = _filter?.sharedMesh;
            return IsNullOrDestroyed(mesh) ? null : mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = CurrentMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.zero) : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
        Mesh? mesh = CurrentMesh;
        if (mesh is null) return;
        Matrix4x4 matrix = Transform.LocalToWorldMatrix;
        // Extra materials draw the last submesh again; submeshes without a material are skipped.
        int count = Math.Max(mesh.SubMeshCount, sharedMaterials.Length);
        for (int i = 0; i < count; i++)
        {
            Material? material = GetSharedMaterial(i);
            if (material is null) continue;
            drawList.Add(mesh, Math.Min(i, mesh.SubMeshCount - 1), material, matrix);
        }
    }
}
