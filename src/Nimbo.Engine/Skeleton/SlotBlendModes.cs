namespace Nimbo.Engine;

/// <summary>
/// Draws slots of the additive, multiply and screen blend modes with materials made from the skeleton's atlas
/// texture: per page material, the texture it has when first needed is cached with one material per blend mode
/// (a copy of the page material on the blend-mode shader). Works with the skeleton renderer on the same object
/// while enabled; without it, every slot draws normally.
/// </summary>
public class SlotBlendModes : Behaviour
{
    private sealed class PageEntry(Texture? texture)
    {
        public Texture? Texture { get; } = texture;
        public Dictionary<SkeletonBlendMode, Material> Materials { get; } = new();
    }

    private readonly Dictionary<Material, PageEntry> _pages = new();
    private SkeletonRenderer? _renderer;

    /// <summary>Forgets the cached atlas texture, so the next <see cref="Apply"/> takes the current one.</summary>
    public void ReSetTexture()
    {
        _pages.Clear();
    }

    /// <summary>Gives the skeleton's blend-mode slots their materials.</summary>
    public void Apply()
    {
        SkeletonRenderer? renderer = GetComponent<SkeletonRenderer>();
        if (renderer is null)
        {
            Log.Warning($"SlotBlendModes on '{Name}' needs a skeleton renderer on the same object.");
            return;
        }
        if (!ReferenceEquals(renderer, _renderer)) Detach();
        _renderer = renderer;
        renderer.SlotMaterialResolver = Resolve;
        if (renderer.IsValid) renderer.UpdateMesh();
    }

    /// <summary>The material slots of <paramref name="mode"/> draw with in place of <paramref name="pageMaterial"/>.</summary>
    public Material GetMaterial(Material pageMaterial, SkeletonBlendMode mode)
    {
        ArgumentNullException.ThrowIfNull(pageMaterial);
        if (mode == SkeletonBlendMode.Normal) return pageMaterial;
        if (!_pages.TryGetValue(pageMaterial, out PageEntry? entry)) _pages[pageMaterial] = entry = new PageEntry(pageMaterial.MainTexture);
        if (entry.Materials.TryGetValue(mode, out Material? made) && !IsNullOrDestroyed(made)) return made;
        string shaderName = SkeletonShaders.ForBlendMode(mode);
        made = new Material(pageMaterial)
        {
            Shader = ShaderRegistry.Find(shaderName) ?? throw new InvalidOperationException($"Shader '{shaderName}' is not registered."),
            Name = $"{pageMaterial.Name} {mode}",
        };
        made.MainTexture = entry.Texture;
        entry.Materials[mode] = made;
        return made;
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnDisable()
    {
        SkeletonRenderer? renderer = _renderer;
        Detach();
        if (renderer is not null && !renderer.IsDestroyed && renderer.IsValid) renderer.UpdateMesh();
    }

    private Material Resolve(Slot slot, Material pageMaterial) => GetMaterial(pageMaterial, slot.Data.BlendMode);

    private void Detach()
    {
        if (_renderer is not null && _renderer.SlotMaterialResolver == (Func<Slot, Material, Material>)Resolve) _renderer.SlotMaterialResolver = null;
        _renderer = null;
    }
}
