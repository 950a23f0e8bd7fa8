namespace Nimbo.Engine;

/// <summary>
/// Draws a rectangle of a texture as a quad in the object's xy plane, sized in pixels / <see cref="pixelsPerUnit"/>,
/// tinted by <see cref="color"/>. Without a material it uses a shared "Nimbo/Unlit/Texture" material.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? texture;
    /// <summary>Source rectangle in texture pixels (origin bottom-left); empty means the whole texture.</summary>
    public Rect sourceRect;
    /// <summary>Point of the rectangle at the object's origin, 0..1.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    private static Material? s_defaultMaterial;

    private readonly Mesh _quad = new("Sprite");
    private readonly MaterialPropertyBlock _block = new();
    private (int W, int H, Rect Source, Vector2 Pivot, float Ppu, Color Color, bool FlipX, bool FlipY)? _built;

    /// <summary>The material sprites draw with when none is set.</summary>
    public static Material DefaultMaterial
        => s_defaultMaterial ??= new Material(ShaderRegistry.Find("Nimbo/Unlit/Texture")!) { Name = "Sprite Default" };

    /// <summary>The source rectangle actually drawn (the whole texture when <see cref="sourceRect"/> is empty).</summary>
    public Rect EffectiveSourceRect
    {
        get
        {
            if (IsNullOrDestroyed(texture)) return default;
            return sourceRect.width > 0f && sourceRect.height > 0f ? sourceRect : new Rect(0f, 0f, texture.Width, texture.Height);
        }
    }

    /// <summary>Size of the quad in local units.</summary>
    public Vector2 Size
    {
        get
        {
            Rect r = EffectiveSourceRect;
            float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
            return new Vector2(r.width / ppu, r.height / ppu);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Vector2 size = Size;
            var local = new Bounds(new Vector3((0.5f - pivot.x) * size.x, (0.5f - pivot.y) * size.y, 0f), new Vector3(size.x, size.y, 0f));
            return TransformBounds(local, Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
        if (IsNullOrDestroyed(texture)) return;
        Material material = GetSharedMaterial(0) ?? DefaultMaterial;
        RebuildIfChanged(texture);
        _block.Clear();
        if (PropertyBlock is { } user) _block.properties.CopyFrom(user.properties);
        _block.SetTexture(Material.MainTextureProperty, texture);
        drawList.Add(_quad, 0, material, Transform.LocalToWorldMatrix, _block);
    }

    private void RebuildIfChanged(Texture tex)
    {
        var key = (tex.Width, tex.Height, sourceRect, pivot, pixelsPerUnit, color, flipX, flipY);
        if (_built == key) return;
        _built = key;
        Rect r = EffectiveSourceRect;
        Vector2 size = Size;
        float x0 = -pivot.x * size.x, y0 = -pivot.y * size.y, x1 = x0 + size.x, y1 = y0 + size.y;
        float u0 = r.x / tex.Width, v0 = r.y / tex.Height, u1 = r.xMax / tex.Width, v1 = r.yMax / tex.Height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Color32 c = color.ToColor32();
        _quad.SetVertices(new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) });
        _quad.SetUVs(new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) });
        _quad.SetColors(new[] { c, c, c, c });
        _quad.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
    }
}
