/*
 * Builds the quads of a sprite as three parallel lists of positions, texture coordinates and
 * colours. OnFill first cuts the drawing rectangle down to the draw region, then hands it to one
 * builder chosen by the sprite type: a single quad, a grid cut at the borders, repeated tiles, or
 * a partial fill. Radial fills go on to RadialFan, which works in a unit square and maps its
 * points to the rectangle and the texture alike. Subclasses supply the texture regions, the border
 * and the tile size. The property setters store a value and call MarkAsChanged when it differs
 * from the old one.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// The geometry shared by sprites and textures: simple, sliced, tiled and filled drawing of an image
/// region with borders, limited to a draw region (fractions of the rectangle).
/// </summary>
[ScriptExport]
public abstract class UIBasicSprite : UIWidget
{
    [TemplateField] private UISpriteType type = UISpriteType.Simple;
    [TemplateField] private UIFillDirection fillDirection = UIFillDirection.Radial360;
    [TemplateField] private float fillAmount = 1f;
    [TemplateField] private bool invert;
    [TemplateField] private int fillOrigin;
    [TemplateField] private bool fillCenter = true;
    [TemplateField] private Vector4 drawRegion = new(0f, 0f, 1f, 1f);

    public UISpriteType SpriteType
    {
        get => type;
        set { if (type != value) { type = value; MarkAsChanged(); } }
    }

    public UIFillDirection FillDirection
    {
        get => fillDirection;
        set { if (fillDirection != value) { fillDirection = value; MarkAsChanged(); } }
    }

    /// <summary>Fraction shown by a filled sprite, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on a full sprite leaves it at 1
            // and causes no redraw.
            value = Mathf.Clamp01(value);
            if (fillAmount != value) { fillAmount = value; MarkAsChanged(); }
        }
    }

    /// <summary>A filled sprite grows from the opposite side (or turns the other way).</summary>
    public bool Invert
    {
        get => invert;
        set { if (invert != value) { invert = value; MarkAsChanged(); } }
    }

    /// <summary>Where a radial fill starts (see <see cref="UIFillDirection"/>), 0..3.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set { value = Math.Clamp(value, 0, 3); if (fillOrigin != value) { fillOrigin = value; MarkAsChanged(); } }
    }

    /// <summary>A sliced sprite draws its centre part.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set { if (fillCenter != value) { fillCenter = value; MarkAsChanged(); } }
    }

    /// <summary>The part of the rectangle drawn, as fractions: left, bottom, right, top.</summary>
    public Vector4 DrawRegion
    {
        get => drawRegion;
        set
        {
            // Each fraction is clamped by itself: (-0.2, 0, 1.5, 1) becomes (0, 0, 1, 1), which
            // Region and RegionUV treat as no cut.
            value = new Vector4(Mathf.Clamp01(value.x), Mathf.Clamp01(value.y), Mathf.Clamp01(value.z), Mathf.Clamp01(value.w));
            if (drawRegion != value) { drawRegion = value; MarkAsChanged(); }
        }
    }

    /// <summary>The image region as texture coordinates.</summary>
    public abstract Rect OuterUV { get; }

    /// <summary>The region inside the borders as texture coordinates.</summary>
    public abstract Rect InnerUV { get; }

    /// <summary>Border sizes in local units: left, bottom, right, top.</summary>
    public virtual Vector4 Border => Vector4.zero;

    /// <summary>Size of one repeat of a tiled image, in local units.</summary>
    protected abstract Vector2 TileSize { get; }

    protected override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        // Without a texture the lists are left as they came and nothing is drawn.
        if (mainTexture is null) return;
        Color32 c = DrawingColor;
        Vector4 v = DrawingDimensions;
        Rect outer = OuterUV;
        switch (type)
        {
            case UISpriteType.Sliced:
                // A sliced sprite keeps its borders inside the draw region (a bar shrinks, its ends stay whole).
                SlicedFill(verts, uvs, cols, Region(v), outer, InnerUV, c);
                break;
            case UISpriteType.Tiled:
                // The draw region narrows the tiled area but not the texture coordinates, so tiles
                // keep their size and fewer of them show.
                TiledFill(verts, uvs, cols, Region(v), InnerUV, c);
                break;
            case UISpriteType.Filled:
                // The fill amount counts within the draw region: a region covering the left half
                // with a fill of 0.5 shows a quarter of the width.
                FilledFill(verts, uvs, cols, Region(v), RegionUV(outer), c);
                break;
            default:
                AddQuad(verts, uvs, cols, Region(v), RegionUV(outer), c);
                break;
        }
    }

    /// <summary>
    /// Rectangles held in a Vector4 are edges, not sizes: x left, y bottom, z right, w top. With v
    /// = (-50, -10, 50, 10) and a draw region of (0, 0, 0.25, 1) the result is (-50, -10, -25, 10).
    /// </summary>
    private Vector4 Region(Vector4 v)
    {
        if (drawRegion == new Vector4(0f, 0f, 1f, 1f)) return v;
        float w = v.z - v.x, h = v.w - v.y;
        return new Vector4(v.x + w * drawRegion.x, v.y + h * drawRegion.y, v.x + w * drawRegion.z, v.y + h * drawRegion.w);
    }

    /// <summary>
    /// Cuts the texture region by the same fractions as Region cuts the rectangle, so the image is
    /// cropped instead of squeezed.
    /// </summary>
    private Rect RegionUV(Rect uv)
    {
        if (drawRegion == new Vector4(0f, 0f, 1f, 1f)) return uv;
        return Rect.MinMaxRect(uv.xMin + uv.width * drawRegion.x, uv.yMin + uv.height * drawRegion.y,
            uv.xMin + uv.width * drawRegion.z, uv.yMin + uv.height * drawRegion.w);
    }

    /// <summary>Adds one quad (bottom-left, top-left, top-right, bottom-right).</summary>
    protected static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Rect uv, Color32 c)
    {
        // Positions and texture coordinates must list the corners in the same order, and each quad
        // must add four entries to all three lists, or later quads would pair with the wrong
        // corners.
        verts.Add(new Vector3(v.x, v.y, 0f));
        verts.Add(new Vector3(v.x, v.w, 0f));
        verts.Add(new Vector3(v.z, v.w, 0f));
        verts.Add(new Vector3(v.z, v.y, 0f));
        uvs.Add(new Vector2(uv.xMin, uv.yMin));
        uvs.Add(new Vector2(uv.xMin, uv.yMax));
        uvs.Add(new Vector2(uv.xMax, uv.yMax));
        uvs.Add(new Vector2(uv.xMax, uv.yMin));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }

    /// <summary>
    /// Cuts the rectangle into three columns and three rows at the borders. Corner cells keep the
    /// border size, while the cells between them stretch.
    /// </summary>
    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Rect outer, Rect inner, Color32 c)
    {
        Vector4 b = Border;
        float w = v.z - v.x, h = v.w - v.y;
        // Borders too wide for the rectangle shrink by a common factor: 30 and 10 in a width of 20
        // give k = 0.5, so 15 and 5, and the middle column has no width left. The second test
        // keeps a zero sum out of the division.
        if (b.x + b.z > w && b.x + b.z > 0f)
        {
            float k = w / (b.x + b.z);
            b.x *= k;
            b.z *= k;
        }
        if (b.y + b.w > h && b.y + b.w > 0f)
        {
            float k = h / (b.y + b.w);
            b.y *= k;
            b.w *= k;
        }
        // Cell (ix, iy) lies between entries ix and ix + 1 of the x lists and iy and iy + 1 of the
        // y lists. Positions and texture coordinates share these indices, so each border cell gets
        // its own part of the image.
        Span<float> xs = stackalloc float[] { v.x, v.x + b.x, v.z - b.z, v.z };
        Span<float> ys = stackalloc float[] { v.y, v.y + b.y, v.w - b.w, v.w };
        Span<float> us = stackalloc float[] { outer.xMin, inner.xMin, inner.xMax, outer.xMax };
        Span<float> vs = stackalloc float[] { outer.yMin, inner.yMin, inner.yMax, outer.yMax };
        for (int ix = 0; ix < 3; ix++)
        {
            // Empty columns and rows are skipped. With a zero border just the centre cell remains,
            // and that one depends on fillCenter.
            if (xs[ix + 1] - xs[ix] <= 0f) continue;
            for (int iy = 0; iy < 3; iy++)
            {
                if (ys[iy + 1] - ys[iy] <= 0f) continue;
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                AddQuad(verts, uvs, cols, new Vector4(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]),
                    Rect.MinMaxRect(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), c);
            }
        }
    }

    private void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Rect uv, Color32 c)
    {
        Vector2 tile = TileSize;
        // The loops below advance by the tile size and divide by it, so a size at or near zero
        // must not reach them.
        if (tile.x < 0.5f || tile.y < 0.5f) return;
        // Very small tiles over a large area would make an enormous mesh.
        if ((v.z - v.x) / tile.x * ((v.w - v.y) / tile.y) > 16384f) return;
        // Tiles run from the bottom-left corner. The small tolerance stops rounding from adding a
        // sliver of a tile at the far edge.
        for (float y = v.y; y < v.w - 1e-4f; y += tile.y)
        {
            float y1 = MathF.Min(y + tile.y, v.w);
            // The last row is cropped, not squeezed: an area 250 high with tiles of 100 ends in a
            // row 50 high that uses the lower half of the texture region. Columns work the same
            // way.
            float vMax = uv.yMin + uv.height * ((y1 - y) / tile.y);
            for (float x = v.x; x < v.z - 1e-4f; x += tile.x)
            {
                float x1 = MathF.Min(x + tile.x, v.z);
                float uMax = uv.xMin + uv.width * ((x1 - x) / tile.x);
                AddQuad(verts, uvs, cols, new Vector4(x, y, x1, y1), Rect.MinMaxRect(uv.xMin, uv.yMin, uMax, vMax), c);
            }
        }
    }

    private void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Rect uv, Color32 c)
    {
        if (fillAmount < 0.001f) return;
        // The two straight directions finish inside this switch; the radial ones leave it and
        // continue below.
        switch (fillDirection)
        {
            case UIFillDirection.Horizontal:
            {
                // Rectangle and texture region are cut by the same fraction, so the image stays in
                // place while it is revealed. From 0 to 200 with a fill of 0.25, w is 50: the quad
                // covers 0 to 50, or 150 to 200 when inverted.
                float w = (v.z - v.x) * fillAmount, u = uv.width * fillAmount;
                if (invert) { v.x = v.z - w; uv = Rect.MinMaxRect(uv.xMax - u, uv.yMin, uv.xMax, uv.yMax); }
                else { v.z = v.x + w; uv = Rect.MinMaxRect(uv.xMin, uv.yMin, uv.xMin + u, uv.yMax); }
                AddQuad(verts, uvs, cols, v, uv, c);
                return;
            }
            case UIFillDirection.Vertical:
            {
                // Grows from the bottom edge, or from the top edge when inverted.
                float h = (v.w - v.y) * fillAmount, t = uv.height * fillAmount;
                if (invert) { v.y = v.w - h; uv = Rect.MinMaxRect(uv.xMin, uv.yMax - t, uv.xMax, uv.yMax); }
                else { v.w = v.y + h; uv = Rect.MinMaxRect(uv.xMin, uv.yMin, uv.xMax, uv.yMin + t); }
                AddQuad(verts, uvs, cols, v, uv, c);
                return;
            }
        }
        // A practically full radial fill is the whole rectangle, so one quad replaces the fan.
        if (fillAmount > 0.999f)
        {
            AddQuad(verts, uvs, cols, v, uv, c);
            return;
        }
        (Vector2 origin, float start, float range) = fillDirection switch
        {
            UIFillDirection.Radial90 => fillOrigin switch
            {
                0 => (new Vector2(0f, 0f), 90f, 90f),
                1 => (new Vector2(0f, 1f), 0f, 90f),
                2 => (new Vector2(1f, 1f), -90f, 90f),
                _ => (new Vector2(1f, 0f), 180f, 90f),
            },
            UIFillDirection.Radial180 => fillOrigin switch
            {
                0 => (new Vector2(0.5f, 0f), 180f, 180f),
                1 => (new Vector2(0f, 0.5f), 90f, 180f),
                2 => (new Vector2(0.5f, 1f), 0f, 180f),
                _ => (new Vector2(1f, 0.5f), -90f, 180f),
            },
            _ => fillOrigin switch
            {
                0 => (new Vector2(0.5f, 0.5f), -90f, 360f),
                1 => (new Vector2(0.5f, 0.5f), 0f, 360f),
                2 => (new Vector2(0.5f, 0.5f), 90f, 360f),
                _ => (new Vector2(0.5f, 0.5f), 180f, 360f),
            },
        };
        // Clockwise from the start edge; inverted: counter-clockwise from the far edge.
        float sweep = -range * fillAmount;
        // Angles are in degrees, 0 pointing right and 90 up. Radial90 at origin 0 with a fill of
        // 0.5 turns from 90 to 45; inverted, start becomes 0 and the turn runs from 0 to 45.
        if (invert)
        {
            start -= range;
            sweep = -sweep;
        }
        RadialFan(verts, uvs, cols, v, uv, c, origin, start, sweep);
    }

    /// <summary>
    /// Splits the wedge into triangles at every corner of the square it passes, since a straight
    /// cut between its two edges would miss those corners. Angles are measured in the unit square,
    /// so on a wide rectangle 45 degrees from a corner still points at the opposite corner.
    /// </summary>
    private static void RadialFan(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Rect uv, Color32 c,
        Vector2 origin, float start, float sweep)
    {
        // Holds distances from the start angle in the direction of the turn, so both directions
        // share the code below.
        var angles = new List<float> { 0f };
        Span<Vector2> corners = stackalloc Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) };
        float sign = MathF.Sign(sweep), length = MathF.Abs(sweep);
        foreach (Vector2 corner in corners)
        {
            Vector2 d = corner - origin;
            // A corner that is itself the origin, as in Radial90, has no direction.
            if (d.sqrMagnitude < 1e-8f) continue;
            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Brings the distance into 0 to 360. For start 90 and sweep -67.5 around the
            // bottom-left corner, the top-right corner at 45 gives 45 and is kept; the
            // bottom-right one at 0 gives 90, beyond the sweep, and is left out. The margins drop
            // corners lying on either edge of the wedge, which would add empty triangles.
            float rel = ((a - start) * sign % 360f + 360f) % 360f;
            if (rel > 1e-3f && rel < length - 1e-3f) angles.Add(rel);
        }
        angles.Add(length);
        // The corners were visited in a fixed order, not in the order of the turn, and the loop
        // below needs neighbours side by side.
        angles.Sort();
        Vector2 previous = EdgePoint(origin, start);
        for (int i = 1; i < angles.Count; i++)
        {
            Vector2 next = EdgePoint(origin, start + sign * angles[i]);
            Vector2 p0 = origin, p1 = previous, p2 = next;
            // Each triangle is written as a quad with its last point doubled, to keep the four
            // vertices per piece that AddQuad also produces.
            verts.Add(Place(v, p0));
            verts.Add(Place(v, p1));
            verts.Add(Place(v, p2));
            verts.Add(Place(v, p2));
            uvs.Add(PlaceUV(uv, p0));
            uvs.Add(PlaceUV(uv, p1));
            uvs.Add(PlaceUV(uv, p2));
            uvs.Add(PlaceUV(uv, p2));
            cols.Add(c);
            cols.Add(c);
            cols.Add(c);
            cols.Add(c);
            previous = next;
        }
    }

    /// <summary>Where a ray from <paramref name="origin"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 EdgePoint(Vector2 origin, float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(r), dy = MathF.Sin(r);
        float t = float.MaxValue;
        // t is the distance to the nearest side the ray heads for. A component close to zero is
        // ignored, as it would hardly approach its side and would make the division explode. From
        // the centre at 0 degrees, t is 0.5 and the point is (1, 0.5).
        if (dx > 1e-6f) t = MathF.Min(t, (1f - origin.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, -origin.x / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (1f - origin.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, -origin.y / dy);
        if (t == float.MaxValue) t = 0f;
        // Clamping removes rounding that would put the point just outside the square.
        return new Vector2(Mathf.Clamp01(origin.x + dx * t), Mathf.Clamp01(origin.y + dy * t));
    }

    private static Vector3 Place(Vector4 v, Vector2 p) => new(v.x + (v.z - v.x) * p.x, v.y + (v.w - v.y) * p.y, 0f);

    private static Vector2 PlaceUV(Rect uv, Vector2 p) => new(uv.xMin + uv.width * p.x, uv.yMin + uv.height * p.y);
}
