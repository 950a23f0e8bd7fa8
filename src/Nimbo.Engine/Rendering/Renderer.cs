namespace Nimbo.Engine;

/// <summary>
/// Something cameras draw. Subclasses hand their geometry to the camera in <see cref="CollectDraws"/>;
/// the camera sorts everything by render queue, sorting layer, <see cref="sortingOrder"/>, distance and
/// creation order. Before a camera draws a renderer it runs the before-draw step
/// (<see cref="Behaviour.OnWillRenderObject"/>) of the behaviours on the renderer's object.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The materials, one per submesh; shared with every renderer that uses them.</summary>
    public Material?[] sharedMaterials = Array.Empty<Material?>();
    public int sortingOrder;
    /// <summary>Sorting bucket above the render queue: lower values draw first.</summary>
    public int sortingLayerID;

    private HashSet<Material>? _instances;
    private MaterialPropertyBlock? _block;

    internal long sequence;
    internal bool visibleThisFrame;

    /// <summary>True when a camera drew the renderer in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first access; edits do not touch the shared one.
    /// Setting it assigns the material as this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (sharedMaterials.Length == 0) return null;
            return sharedMaterials[0] = MakeInstance(sharedMaterials[0]);
        }
        set
        {
            SharedMaterial = value;
            if (value is not null) (_instances ??= new HashSet<Material>()).Add(value);
        }
    }

    /// <summary>This renderer's own copies of all its materials (made on first access).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++) sharedMaterials[i] = MakeInstance(sharedMaterials[i]);
            return (Material?[])sharedMaterials.Clone();
        }
        set
        {
            sharedMaterials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            foreach (Material? m in sharedMaterials)
                if (m is not null) (_instances ??= new HashSet<Material>()).Add(m);
        }
    }

    /// <summary>World-space bounds of what the renderer draws; cameras skip renderers whose bounds are out of view.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Values drawn over the materials' for this renderer only; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block is null || block.IsEmpty ? null : block;

    public MaterialPropertyBlock? GetPropertyBlock() => _block;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>False skips frustum culling (for renderers whose bounds are not known ahead of drawing).</summary>
    protected virtual bool UsesBoundsCulling => true;

    internal bool CullsByBounds => UsesBoundsCulling;

    /// <summary>Adds this renderer's geometry for <paramref name="camera"/> to <paramref name="drawList"/>.</summary>
    protected internal abstract void CollectDraws(Camera camera, RendererDrawList drawList);

    /// <summary>The material for slot <paramref name="index"/>, or null.</summary>
    protected Material? GetSharedMaterial(int index)
    {
        if (index < 0 || index >= sharedMaterials.Length) return null;
        Material? m = sharedMaterials[index];
        return IsNullOrDestroyed(m) ? null : m;
    }

    private Material? MakeInstance(Material? shared)
    {
        if (IsNullOrDestroyed(shared)) return null;
        if (_instances is not null && _instances.Contains(shared)) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        (_instances ??= new HashSet<Material>()).Add(copy);
        return copy;
    }

    /// <summary>Axis-aligned world bounds of local bounds under a matrix.</summary>
    protected static Bounds TransformBounds(Bounds local, Matrix4x4 localToWorld)
    {
        Vector3 center = localToWorld.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        Vector3 ax = localToWorld.MultiplyVector(new Vector3(e.x, 0f, 0f));
        Vector3 ay = localToWorld.MultiplyVector(new Vector3(0f, e.y, 0f));
        Vector3 az = localToWorld.MultiplyVector(new Vector3(0f, 0f, e.z));
        var extents = new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(center, extents * 2f);
    }

    internal override void OnAttached() => World.Current.Rendering.AddRenderer(this);

    internal override void OnDetached()
    {
        if (World.HasCurrent) World.Current.Rendering.RemoveRenderer(this);
        _instances = null;
    }
}
