/*
 * Feeds the basic sprite drawing with a texture, a texture region and a shader. Texture and shader
 * each have a fallback chain: the widget's own texture comes before the material's, while a
 * material's shader comes before the widget's own. Setters store a value and call MarkAsChanged
 * only when it differs, except for the shader setter, which marks every time. The geometry
 * properties are computed afresh from the region, the border and the current main texture.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>A texture (or a region of it) drawn over the rectangle, with its own material or shader.</summary>
[ScriptExport]
public class UITexture : UIBasicSprite
{
    [TemplateField] private Texture? mTexture;
    [TemplateField] private Material? mMat;
    [TemplateField] private string shaderName = UIShaders.Default;
    [TemplateField] private Rect uvRect = new(0f, 0f, 1f, 1f);
    [TemplateField] private Vector4 border;

    private Shader? _shader;
    /// <summary>
    /// The name _shader was looked up for; a mismatch with shaderName makes the next read of the
    /// shader look it up again.
    /// </summary>
    private string? _shaderResolvedFor;

    public override Texture? mainTexture
    {
        // Setting null uncovers the material's texture, so the widget may still draw something.
        get => mTexture ?? mMat?.MainTexture;
        set
        {
            if (ReferenceEquals(mTexture, value)) return;
            mTexture = value;
            MarkAsChanged();
        }
    }

    public override Material? material
    {
        get => mMat;
        set
        {
            if (ReferenceEquals(mMat, value)) return;
            mMat = value;
            MarkAsChanged();
        }
    }

    /// <summary>The material's shader, else the shader named <see cref="ShaderName"/> (the default UI shader).</summary>
    public override Shader? shader
    {
        get
        {
            if (mMat is not null) return mMat.Shader;
            if (_shader is null || _shaderResolvedFor != shaderName)
            {
                _shaderResolvedFor = shaderName;
                // An empty name looks up the default shader, and a name that is not found falls
                // back to it.
                _shader = UIToolkit.FindShader(string.IsNullOrEmpty(shaderName) ? UIShaders.Default : shaderName)
                    ?? UIToolkit.FindShader(UIShaders.Default);
            }
            return _shader;
        }
        set
        {
            _shader = value;
            // Both names are set together so that the getter keeps the given object without a
            // lookup. A null shader leaves the default name, which the next read resolves.
            _shaderResolvedFor = shaderName = value?.Name ?? UIShaders.Default;
            MarkAsChanged();
        }
    }

    public string ShaderName
    {
        get => shaderName;
        set
        {
            if (shaderName == value) return;
            shaderName = value ?? UIShaders.Default;
            _shader = null;
            MarkAsChanged();
        }
    }

    /// <summary>The region of the texture drawn, as texture coordinates.</summary>
    public Rect UVRect
    {
        get => uvRect;
        set { if (uvRect != value) { uvRect = value; MarkAsChanged(); } }
    }

    /// <summary>Sliced borders in texture pixels: left, bottom, right, top.</summary>
    public override Vector4 Border => border;

    public void SetBorder(Vector4 value)
    {
        if (border == value) return;
        border = value;
        MarkAsChanged();
    }

    public override Rect OuterUV => uvRect;

    public override Rect InnerUV
    {
        get
        {
            Texture? t = mainTexture;
            if (t is null) return uvRect;
            // At least 1, so a zero-sized texture cannot cause a division by zero. Over the full
            // region, a left border of 10 on a width of 100 gives an inner xMin of 0.1.
            float w = Math.Max(1, t.Width), h = Math.Max(1, t.Height);
            return Rect.MinMaxRect(uvRect.xMin + border.x / w * uvRect.width, uvRect.yMin + border.y / h * uvRect.height,
                uvRect.xMax - border.z / w * uvRect.width, uvRect.yMax - border.w / h * uvRect.height);
        }
    }

    protected override Vector2 TileSize
    {
        get
        {
            Texture? t = mainTexture;
            if (t is null) return Vector2.zero;
            // A 64-wide texture with a region width of 0.5 and side borders of 4 gives 32 - 4 - 4
            // = 24.
            return new Vector2(t.Width * uvRect.width - border.x - border.z, t.Height * uvRect.height - border.y - border.w);
        }
    }

    /// <summary>Sizes the widget to the texture region in pixels.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        Texture? t = mainTexture;
        if (t is null || SpriteType is UISpriteType.Sliced or UISpriteType.Tiled) return;
        // MathF.Round takes halves to the even number, so 101 pixels at a region width of 0.5
        // (50.5) become 50.
        SetDimensions((int)MathF.Round(t.Width * uvRect.width), (int)MathF.Round(t.Height * uvRect.height));
    }
}
