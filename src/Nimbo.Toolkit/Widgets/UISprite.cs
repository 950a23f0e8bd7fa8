using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>A sprite of an atlas, drawn with the atlas's material (or one set on the sprite).</summary>
/// <remarks>Subclasses that swap shaders override <see cref="material"/>; the panel picks the change up on refresh.</remarks>
[ScriptExport]
public class UISprite : UIBasicSprite
{
    [TemplateField] private UIAtlas? atlas;
    [TemplateField] private string spriteName = "";

    private Material? _ownMaterial;

    public UIAtlas? Atlas
    {
        get => atlas;
        set
        {
            if (ReferenceEquals(atlas, value)) return;
            atlas = value;
            MarkAsChanged();
            Panel?.Refresh();
        }
    }

    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= "";
            if (spriteName == value) return;
            spriteName = value;
            MarkAsChanged();
        }
    }

    /// <summary>The sprite's own material when one was set, else the atlas's sprite material.</summary>
    public override Material? material
    {
        get => _ownMaterial ?? atlas?.SpriteMaterial;
        set
        {
            if (ReferenceEquals(_ownMaterial, value)) return;
            _ownMaterial = value;
            MarkAsChanged();
        }
    }

    public override Texture? mainTexture
    {
        get => material?.MainTexture ?? atlas?.Texture;
        set => throw new NotSupportedException("A sprite takes its texture from its atlas.");
    }

    public override Shader? shader
    {
        get => material?.Shader;
        set => throw new NotSupportedException("A sprite takes its shader from its material.");
    }

    /// <summary>The atlas entry of <see cref="SpriteName"/>, or null.</summary>
    public UISpriteData? GetAtlasSprite() => atlas?.GetSprite(spriteName);

    /// <summary>True when the sprite exists in the atlas.</summary>
    public bool IsValid => GetAtlasSprite() is not null;

    private (int Width, int Height) TextureSize
    {
        get
        {
            Texture? t = mainTexture;
            return t is null ? (1, 1) : (t.Width, t.Height);
        }
    }

    public override Rect OuterUV
    {
        get
        {
            UISpriteData? s = GetAtlasSprite();
            if (s is null) return new Rect(0f, 0f, 1f, 1f);
            (int w, int h) = TextureSize;
            return s.OuterUV(w, h);
        }
    }

    public override Rect InnerUV
    {
        get
        {
            UISpriteData? s = GetAtlasSprite();
            if (s is null) return new Rect(0f, 0f, 1f, 1f);
            (int w, int h) = TextureSize;
            return s.InnerUV(w, h);
        }
    }

    public override Vector4 Border
    {
        get
        {
            UISpriteData? s = GetAtlasSprite();
            if (s is null) return Vector4.zero;
            float k = atlas!.PixelSize;
            return new Vector4(s.borderLeft * k, s.borderBottom * k, s.borderRight * k, s.borderTop * k);
        }
    }

    protected override Vector2 TileSize
    {
        get
        {
            UISpriteData? s = GetAtlasSprite();
            if (s is null) return Vector2.zero;
            float k = atlas!.PixelSize;
            return new Vector2((s.width - s.borderLeft - s.borderRight) * k, (s.height - s.borderBottom - s.borderTop) * k);
        }
    }

    /// <summary>The rectangle less the trimmed padding of the sprite, in proportion.</summary>
    public override Vector4 DrawingDimensions
    {
        get
        {
            Vector4 v = base.DrawingDimensions;
            UISpriteData? s = GetAtlasSprite();
            if (s is null || !s.HasPadding || SpriteType is UISpriteType.Sliced or UISpriteType.Tiled) return v;
            float fullW = s.width + s.paddingLeft + s.paddingRight, fullH = s.height + s.paddingBottom + s.paddingTop;
            float w = v.z - v.x, h = v.w - v.y;
            return new Vector4(v.x + w * s.paddingLeft / fullW, v.y + h * s.paddingBottom / fullH,
                v.z - w * s.paddingRight / fullW, v.w - h * s.paddingTop / fullH);
        }
    }

    /// <summary>Sizes the widget to the sprite (with its padding) at the atlas's pixel size.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        UISpriteData? s = GetAtlasSprite();
        if (s is null || SpriteType is UISpriteType.Sliced or UISpriteType.Tiled) return;
        float k = atlas!.PixelSize;
        SetDimensions((int)MathF.Round((s.width + s.paddingLeft + s.paddingRight) * k),
            (int)MathF.Round((s.height + s.paddingBottom + s.paddingTop) * k));
    }
}
