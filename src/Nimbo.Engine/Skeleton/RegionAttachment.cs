/*
 * Supplies the geometry of a rectangle that follows one bone. The constructor bakes size, scale,
 * rotation and offset into four bone-space corners, so ComputeWorldVertices only applies the
 * bone's current world transform to them.
 */
namespace Nimbo.Engine;

/// <summary>A textured rectangle centred at an offset in its bone's space.</summary>
public sealed class RegionAttachment : SkeletonAttachment
{
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2; the one array serves all
    /// instances, so it must never be written to.
    /// </summary>
    private static readonly int[] s_quad = { 0, 1, 2, 0, 2, 3 };
    private readonly Vector2[] _offsets = new Vector2[4];
    private readonly Vector2[] _uvs;

    internal RegionAttachment(string name, AtlasRegion region, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, region)
    {
        X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY; Width = width; Height = height;
        float cos = MathF.Cos(rotation * Mathf.Deg2Rad), sin = MathF.Sin(rotation * Mathf.Deg2Rad);
        // Half extents, as the corners lie around the centre: width 4 at scale 0.5 gives hw 1.
        float hw = width * scaleX * 0.5f, hh = height * scaleY * 0.5f;
        // Bottom-left, top-left, top-right, bottom-right: counter-clockwise on screen.
        ReadOnlySpan<(float X, float Y)> corners = stackalloc (float, float)[] { (-hw, -hh), (-hw, hh), (hw, hh), (hw, -hh) };
        // Rotates each corner about the centre, then shifts it: at 90 degrees, corner (-1, -2)
        // lands at (x + 2, y - 1).
        for (int i = 0; i < 4; i++)
            _offsets[i] = new Vector2(x + corners[i].X * cos - corners[i].Y * sin, y + corners[i].X * sin + corners[i].Y * cos);
        // Follows the corner order of _offsets; reordering only one of them would distort the
        // image.
        _uvs = new[]
        {
            new Vector2(region.U0, region.VBottom), new Vector2(region.U0, region.VTop),
            new Vector2(region.U1, region.VTop), new Vector2(region.U1, region.VBottom),
        };
    }

    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public float Width { get; }
    public float Height { get; }

    public override int VertexCount => 4;
    public override IReadOnlyList<int> Triangles => s_quad;
    public override IReadOnlyList<Vector2> Uvs => _uvs;
    internal override ReadOnlySpan<int> TriangleSpan => s_quad;
    internal override ReadOnlySpan<Vector2> UvSpan => _uvs;

    public override void ComputeWorldVertices(Bone bone, Span<Vector3> destination)
    {
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = bone.LocalToWorld(_offsets[i]);
            destination[i] = new Vector3(p.x, p.y, 0f);
        }
    }
}
