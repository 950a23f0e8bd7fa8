namespace Nimbo.Engine;

/// <summary>
/// A skeleton's bones, slots, skins and animations with the atlas its attachments draw from (a data asset,
/// ".asset"). The fields name the skeleton document, the atlas document and the atlas page textures (matched to
/// pages by name, see FORMAT.md); <see cref="material"/>, when set, is the model of the page materials. The
/// documents are read on first use and kept until <see cref="Clear"/>.
/// </summary>
public class SkeletonDataAsset : ScriptableData
{
    /// <summary>The skeleton document.</summary>
    public TextAsset? skeletonJSON;
    /// <summary>The atlas document.</summary>
    public TextAsset? atlasJSON;
    /// <summary>One texture per atlas page.</summary>
    public Texture2D?[] atlasTextures = Array.Empty<Texture2D?>();
    /// <summary>Copied for each page material; none: a material on the shader "Spine/Skeleton".</summary>
    public Material? material;
    /// <summary>World units per document unit (0.01: 100 document pixels make one unit).</summary>
    public float scale = 0.01f;
    /// <summary>Mix duration between animations without a mix of their own.</summary>
    public float defaultMix;
    public SkeletonMix?[] mixes = Array.Empty<SkeletonMix?>();

    private SkeletonAtlas? _atlas;
    private SkeletonData? _data;
    private Exception? _failure;
    private Material?[]? _pageMaterials;

    /// <summary>True once the documents were read without a problem.</summary>
    public bool IsLoaded => _data is not null;

    /// <summary>
    /// The skeleton data, read on first use. Bad data throws a <see cref="TemplateException"/> naming the document
    /// and the place; the failure is kept, so asking again throws it again without reading again.
    /// </summary>
    public SkeletonData GetSkeletonData()
    {
        if (_data is not null) return _data;
        if (_failure is not null) throw _failure;
        try
        {
            _atlas = ReadAtlas();
            string assetFile = Name + ".asset";
            if (IsNullOrDestroyed(skeletonJSON)) throw new TemplateException(assetFile, "skeletonJSON", "no skeleton document is set");
            if (!float.IsFinite(scale) || scale <= 0f) throw new TemplateException(assetFile, "scale", "must be a positive number");
            SkeletonData data = SkeletonData.Parse(skeletonJSON.Text, skeletonJSON.Name, _atlas, scale);
            CheckMixes(data, assetFile);
            return _data = data;
        }
        catch (TemplateException e)
        {
            _atlas = null;
            _failure = e;
            throw;
        }
    }

    /// <summary>The atlas, read on first use (bad data throws as <see cref="GetSkeletonData"/> does).</summary>
    public SkeletonAtlas GetAtlas() => _atlas ?? (_atlas = ReadAtlas());

    /// <summary>The material a page draws with: shared by every skeleton of this asset, made on first use.</summary>
    public Material GetPageMaterial(AtlasPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        SkeletonAtlas atlas = GetAtlas();
        // After Clear the atlas is read again: live skeletons still hold pages of the earlier reading, which match by place and name.
        if (page.Index >= atlas.Pages.Count || atlas.Pages[page.Index].Name != page.Name)
            throw new ArgumentException($"Page '{page.Name}' is not a page of the atlas of '{Name}'.", nameof(page));
        _pageMaterials ??= new Material?[atlas.Pages.Count];
        Material? existing = _pageMaterials[page.Index];
        if (!IsNullOrDestroyed(existing)) return existing;
        Material made = IsNullOrDestroyed(material)
            ? new Material(ShaderRegistry.Find(SkeletonShaders.Skeleton) ?? throw new InvalidOperationException($"Shader '{SkeletonShaders.Skeleton}' is not registered."))
            : new Material(material);
        made.Name = AssetNames.DisplayName(page.Name) + "_Material";
        made.MainTexture = TextureOf(page, atlas);
        made.SetFloat(SkeletonShaders.StraightAlphaProperty, page.PremultipliedAlpha ? 0f : 1f);
        return (_pageMaterials[page.Index] = made);
    }

    /// <summary>A new animation state for this skeleton with the asset's mixes.</summary>
    public AnimationState CreateAnimationState()
    {
        var state = new AnimationState(GetSkeletonData()) { DefaultMix = defaultMix };
        foreach (SkeletonMix? mix in mixes)
            if (mix is not null) state.SetMix(mix.from, mix.to, mix.duration);
        return state;
    }

    /// <summary>Forgets what was read (and the page materials), so the next use reads the documents again.</summary>
    public void Clear()
    {
        _atlas = null;
        _data = null;
        _failure = null;
        _pageMaterials = null;
    }

    protected internal override void OnLoaded() => Clear();

    private SkeletonAtlas ReadAtlas()
    {
        if (IsNullOrDestroyed(atlasJSON)) throw new TemplateException(Name + ".asset", "atlasJSON", "no atlas document is set");
        return SkeletonAtlas.Parse(atlasJSON.Text, atlasJSON.Name);
    }

    private void CheckMixes(SkeletonData data, string assetFile)
    {
        if (!float.IsFinite(defaultMix) || defaultMix < 0f) throw new TemplateException(assetFile, "defaultMix", "must be zero or more seconds");
        for (int i = 0; i < mixes.Length; i++)
        {
            if (mixes[i] is not { } mix) continue;
            string path = $"mixes[{i}]";
            if (data.FindAnimation(mix.from) is null) throw new TemplateException(assetFile, path + ".from", $"no animation '{mix.from}' in '{data.Name}'");
            if (data.FindAnimation(mix.to) is null) throw new TemplateException(assetFile, path + ".to", $"no animation '{mix.to}' in '{data.Name}'");
            if (!float.IsFinite(mix.duration) || mix.duration < 0f) throw new TemplateException(assetFile, path + ".duration", "must be zero or more seconds");
        }
    }

    /// <summary>The page's texture: the one named like the page's image, else the one at the page's position.</summary>
    private Texture2D TextureOf(AtlasPage page, SkeletonAtlas atlas)
    {
        string wanted = AssetNames.DisplayName(page.Name);
        foreach (Texture2D? t in atlasTextures)
            if (!IsNullOrDestroyed(t) && t.Name == wanted) return t;
        if (atlasTextures.Length == atlas.Pages.Count && !IsNullOrDestroyed(atlasTextures[page.Index])) return atlasTextures[page.Index]!;
        throw new TemplateException(Name + ".asset", "atlasTextures", $"no texture for the atlas page '{page.Name}'");
    }
}
