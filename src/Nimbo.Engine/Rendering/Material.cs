namespace Nimbo.Engine;

/// <summary>
/// A shader with property values (floats, vectors, colours, textures by name). Unset properties take the
/// shader's defaults. <see cref="EngineObject.Instantiate{T}(T)"/> and <c>new Material(other)</c> copy it.
/// </summary>
public class Material : EngineObject
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private static readonly Vector4 IdentityTransform = new(1f, 1f, 0f, 0f);

    private Shader _shader;
    private int _renderQueue = -1;
    internal readonly MaterialProperties properties = new();

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A material on the registered shader of that name.</summary>
    public Material(string shaderName)
        : this(ShaderRegistry.Find(shaderName) ?? throw new ArgumentException($"Shader '{shaderName}' is not registered.", nameof(shaderName)))
    {
    }

    /// <summary>A copy: same shader, queue and values; later changes to either do not show in the other.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        properties.CopyFrom(source.properties);
        Name = source.Name;
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int PassCount => _shader.PassCount;

    /// <summary>Draw order bucket: the shader's queue unless set (2000 geometry, 3000 transparent). Set -1 to go back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name) || properties.Contains(name);

    public void SetFloat(string name, float value) => properties.Floats[name] = value;
    public void SetInt(string name, int value) => properties.Floats[name] = value;

    public float GetFloat(string name)
    {
        if (properties.Floats.TryGetValue(name, out float f)) return f;
        return _shader.FindProperty(name) is { } p ? p.DefaultValue.x : 0f;
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => properties.Vectors[name] = value;
    public void SetColor(string name, Color value) => properties.Vectors[name] = value;

    public Vector4 GetVector(string name)
    {
        if (properties.Vectors.TryGetValue(name, out Vector4 v)) return v;
        return _shader.FindProperty(name) is { } p ? p.DefaultValue : default;
    }

    public Color GetColor(string name) => GetVector(name);

    /// <summary>Sets a texture; null draws the shader's default texture.</summary>
    public void SetTexture(string name, Texture? value) => properties.Textures[name] = value;

    /// <summary>The texture set on this material (null when none or destroyed).</summary>
    public Texture? GetTexture(string name)
        => properties.Textures.TryGetValue(name, out Texture? t) && !IsNullOrDestroyed(t) ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        Vector4 st = GetTextureTransform(name);
        properties.TextureTransforms[name] = new Vector4(scale.x, scale.y, st.z, st.w);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        Vector4 st = GetTextureTransform(name);
        properties.TextureTransforms[name] = new Vector4(st.x, st.y, offset.x, offset.y);
    }

    public Vector2 GetTextureScale(string name) { Vector4 st = GetTextureTransform(name); return new Vector2(st.x, st.y); }
    public Vector2 GetTextureOffset(string name) { Vector4 st = GetTextureTransform(name); return new Vector2(st.z, st.w); }

    internal Vector4 GetTextureTransform(string name)
        => properties.TextureTransforms.TryGetValue(name, out Vector4 st) ? st : IdentityTransform;

    /// <summary>Takes the shader, queue and every value of <paramref name="source"/>.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        properties.CopyFrom(source.properties);
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays) => new Material(this);
}
