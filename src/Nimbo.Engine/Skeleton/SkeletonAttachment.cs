namespace Nimbo.Engine;

/// <summary>
/// Something a slot shows: geometry in the slot's bone space with texture coordinates in an atlas region.
/// </summary>
public abstract class SkeletonAttachment
{
    private protected SkeletonAttachment(string name, AtlasRegion region)
    {
        Name = name;
        Region = region;
    }

    public string Name { get; }
    public AtlasRegion Region { get; }
    public Color Color { get; internal set; } = Color.white;

    /// <summary>Number of vertices the attachment adds to the mesh.</summary>
    public abstract int VertexCount { get; }

    /// <summary>Indices of its triangles, counting from its first vertex.</summary>
    public abstract IReadOnlyList<int> Triangles { get; }

    /// <summary>Texture coordinates of its vertices.</summary>
    public abstract IReadOnlyList<Vector2> Uvs { get; }

    internal abstract ReadOnlySpan<int> TriangleSpan { get; }

    internal abstract ReadOnlySpan<Vector2> UvSpan { get; }

    /// <summary>Writes its vertices posed by <paramref name="bone"/> into <paramref name="destination"/> (skeleton space).</summary>
    public abstract void ComputeWorldVertices(Bone bone, Span<Vector3> destination);

    public override string ToString() => Name;
}
