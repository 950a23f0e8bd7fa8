using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// One named sprite of an atlas: its rectangle in the atlas image (pixels, x from the left, y from the
/// top row down, as image editors show it), the borders that stay unscaled in sliced drawing, and the
/// transparent padding trimmed away around it.
/// </summary>
[Serializable]
[ScriptExport]
public sealed class UISpriteData
{
    public string name = "";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingBottom;

    public UISpriteData() { }

    public UISpriteData(string name, int x, int y, int width, int height)
    {
        this.name = name;
        SetRect(x, y, width, height);
    }

    public bool HasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
    public bool HasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public void SetRect(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public void SetBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left;
        borderBottom = bottom;
        borderRight = right;
        borderTop = top;
    }

    public void SetPadding(int left, int bottom, int right, int top)
    {
        paddingLeft = left;
        paddingBottom = bottom;
        paddingRight = right;
        paddingTop = top;
    }

    /// <summary>The sprite's rectangle as texture coordinates (0..1, v up) of a texture of the given size.</summary>
    public Rect OuterUV(int textureWidth, int textureHeight)
    {
        float tw = Math.Max(1, textureWidth), th = Math.Max(1, textureHeight);
        return Rect.MinMaxRect(x / tw, 1f - (y + height) / th, (x + width) / tw, 1f - y / th);
    }

    /// <summary>The part inside the borders, as texture coordinates.</summary>
    public Rect InnerUV(int textureWidth, int textureHeight)
    {
        float tw = Math.Max(1, textureWidth), th = Math.Max(1, textureHeight);
        Rect o = OuterUV(textureWidth, textureHeight);
        return Rect.MinMaxRect(o.xMin + borderLeft / tw, o.yMin + borderBottom / th, o.xMax - borderRight / tw, o.yMax - borderTop / th);
    }

    public UISpriteData Clone() => (UISpriteData)MemberwiseClone();

    public override string ToString() => $"{name} ({x}, {y}, {width}x{height})";
}
