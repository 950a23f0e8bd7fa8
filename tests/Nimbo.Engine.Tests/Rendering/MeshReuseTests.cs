/*
 * Edits a mesh repeatedly, mostly to smaller sizes, and checks that no data from an earlier,
 * larger state shows through. The first test compares both the mesh's own getters and the recorded
 * draws of two frames, one before and one after shrinking. The others need no world and work on
 * the Mesh alone.
 */
namespace Nimbo.Engine.Tests.Rendering;

/// <summary>A mesh keeps its buffers between edits: what it reports and draws must still be only the latest geometry.</summary>
[Collection("World")]
public sealed class MeshReuseTests
{
    /// <summary>
    /// Gives points at x = 0 to count - 1 on one line, so y tells which edit a vertex came from.
    /// </summary>
    private static Vector3[] Row(int count, float y) => Enumerable.Range(0, count).Select(i => new Vector3(i, y, 0f)).ToArray();

    [Fact]
    public void Shrinking_geometry_reports_and_draws_only_the_new_vertices_and_the_indices_that_still_fit()
    {
        using var kit = new RenderTestKit();
        // A half height of 20 leaves ample room for x up to 7.
        kit.AddCamera("Camera").orthographicSize = 20f;
        var mesh = new Mesh("grid") { SubMeshCount = 2 };
        mesh.SetVertices(Row(8, 1f));
        mesh.SetUVs(Enumerable.Repeat(new Vector2(1f, 1f), 8).ToArray());
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Uses only vertices 4 to 7, which the later cut to four vertices removes; submesh 0 uses
        // 0 to 2 and survives.
        mesh.SetTriangles(new[] { 4, 5, 6, 5, 6, 7 }, 1);
        var o = new SceneObject("grid");
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material(ShaderRegistry.Find(ParticleSystemRenderer.AlphaBlendedShaderName)!);
        o.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { material, material };
        kit.Step();
        Assert.Equal(new[] { 3, 6 }, kit.Device.LastFrameDraws.Select(d => d.IndexCount));

        // SetVertices also clears submeshes whose indices no longer fit, without a new
        // SetTriangles call.
        mesh.SetVertices(Row(4, 2f));
        mesh.SetUVs(new[] { new Vector2(0.5f, 0f) });
        kit.Step();

        Assert.Equal(Row(4, 2f), mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0.5f, 0f) }, mesh.Uv);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        // The emptied submesh issues no draw at all, so one draw remains of the two before.
        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(4, draw.VertexCount);
        Assert.Equal(new[] { 0u, 1u, 2u }, draw.Indices);
        Assert.Equal(Row(4, 2f), draw.Vertices.Select(v => v.position));
        // The uv list is shorter than the vertices now: the rest draw at uv 0, not at what the buffer held.
        Assert.Equal(new[] { new Vector2(0.5f, 0f), default, default, default }, draw.Vertices.Select(v => v.uv));
    }

    [Fact]
    public void A_submesh_dropped_and_added_again_starts_empty()
    {
        var mesh = new Mesh { SubMeshCount = 2 };
        mesh.SetVertices(Row(6, 0f));
        mesh.SetTriangles(new[] { 3, 4, 5 }, 1);
        // Lowering the count must discard submesh 1's indices, or raising it again would bring 3,
        // 4, 5 back.
        mesh.SubMeshCount = 1;
        mesh.SubMeshCount = 2;
        Assert.Equal(0, mesh.GetIndexCount(1));
        Assert.Empty(mesh.GetTriangles(1));

        mesh.SetTriangles(new[] { 0, 1, 2, 3, 4, 5 }, 1);
        // Three indices replace six, so the last three of the longer list must not be reported.
        mesh.SetTriangles(new[] { 2, 1, 0 }, 1);
        Assert.Equal(new[] { 2, 1, 0 }, mesh.GetTriangles(1));
    }

    [Fact]
    public void Indices_are_still_checked_against_the_vertex_count_not_the_buffer()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Row(8, 0f));
        mesh.SetVertices(Row(3, 0f));
        // Index 3 was valid for the eight vertices set first but is one past the end of the
        // current three.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, -1, 2 }, 0));
        // With no vertices even index 0 is out of range.
        mesh.SetVertices(ReadOnlySpan<Vector3>.Empty);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 0, 0 }, 0));
    }
}
