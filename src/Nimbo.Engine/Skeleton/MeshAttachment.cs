/*
 * Supplies the geometry of a mesh that follows a single bone. The constructor maps the texture
 * coordinates into the atlas once, so each pose only has to run the positions through the bone's
 * world transform, which must be up to date by then.
 */
namespace Nimbo.Engine;

/// <summary>A textured triangle mesh: vertices in its bone's space, texture coordinates within its region.</summary>
public sealed class MeshAttachment : SkeletonAttachment
{
    private readonly Vector2[] _positions;
    private readonly Vector2[] _uvs;
    private readonly int[] _triangles;

    internal MeshAttachment(string name, AtlasRegion region, Vector2[] positions, Vector2[] regionUvs, int[] triangles)
        : base(name, region)
    {
        // Positions and triangles are kept without copying, so the caller must not change these
        // arrays afterwards.
        _positions = positions;
        _triangles = triangles;
        // Region coordinates run from the region's top-left corner (0, 0) to its bottom-right (1, 1).
        _uvs = Array.ConvertAll(regionUvs, uv => new Vector2(
            region.U0 + (region.U1 - region.U0) * uv.x,
            region.VTop + (region.VBottom - region.VTop) * uv.y));
    }

    public override int VertexCount => _positions.Length;
    public override IReadOnlyList<int> Triangles => _triangles;
    public override IReadOnlyList<Vector2> Uvs => _uvs;
    internal override ReadOnlySpan<int> TriangleSpan => _triangles;
    internal override ReadOnlySpan<Vector2> UvSpan => _uvs;

    public override void ComputeWorldVertices(Bone bone, Span<Vector3> destination)
    {
        for (int i = 0; i < _positions.Length; i++)
        {
            // The destination needs room for VertexCount entries; a shorter span throws partway
            // through.
            Vector2 p = bone.LocalToWorld(_positions[i]);
            destination[i] = new Vector3(p.x, p.y, 0f);
        }
    }
}
