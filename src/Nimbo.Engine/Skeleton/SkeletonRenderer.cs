using System.Runtime.InteropServices;

namespace Nimbo.Engine;

/// <summary>
/// Poses a skeleton from its <see cref="SkeletonDataAsset"/> and builds its mesh for the
/// <see cref="MeshRenderer"/> on the same object, one submesh per run of attachments that share a material.
/// The mesh filter and mesh renderer are added when missing. The mesh is rebuilt after every frame's updates;
/// the renderer's shared materials only when the submesh materials change, the hook changes or the skeleton is
/// initialised again. The mesh renderer's sorting order and layer are left to whoever orders the drawing.
/// </summary>
public class SkeletonRenderer : Behaviour
{
    public SkeletonDataAsset? skeletonDataAsset;

    /// <summary>The skin set when the skeleton is built; empty for the default skin alone.</summary>
    public string initialSkinName = "";

    /// <summary>
    /// Asked for every submesh material whenever the renderer rebuilds its material array; the answer
    /// replaces the material, none keeps it.
    /// </summary>
    [NotTemplateField]
    public Func<Material, Material?>? onGetCloneClipMaterial;

    private Mesh? _mesh;
    private MeshFilter? _filter;
    private MeshRenderer? _meshRenderer;
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<List<int>> _triangles = new();
    private readonly List<Material> _submeshMaterials = new();
    private readonly List<Material> _frameMaterials = new();
    private Material[] _builtMaterials = Array.Empty<Material>();
    private Func<Material, Material?>? _builtHook;
    private bool _materialsStale = true;
    private Vector3[] _scratch = new Vector3[16];

    /// <summary>True once skeleton data is loaded and the skeleton is built.</summary>
    public bool IsValid { get; protected set; }

    /// <summary>The posed skeleton, or null until it is built.</summary>
    public Skeleton? Skeleton { get; private set; }

    public MeshRenderer? MeshRenderer => _meshRenderer;

    /// <summary>The materials of the submeshes as built last, before the hook: one per submesh.</summary>
    public IReadOnlyList<Material> SubmeshMaterials => _submeshMaterials;

    /// <summary>Picks the material of a slot's attachment; the slot blend modes install one.</summary>
    internal Func<Slot, Material, Material>? SlotMaterialResolver { get; set; }

    /// <summary>Builds the skeleton from <see cref="skeletonDataAsset"/>; with <paramref name="overwrite"/> an existing one is replaced.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        IsValid = false;
        Skeleton = null;
        _materialsStale = true;
        EnsureMeshComponents();
        if (IsNullOrDestroyed(skeletonDataAsset))
        {
            ClearMesh();
            return;
        }
        Skeleton skeleton;
        try
        {
            SkeletonData data = skeletonDataAsset.GetSkeletonData();
            foreach (AtlasPage page in data.Atlas.Pages) skeletonDataAsset.GetPageMaterial(page);
            skeleton = new Skeleton(data);
            if (!string.IsNullOrEmpty(initialSkinName)) skeleton.SetSkin(initialSkinName);
        }
        catch (Exception e) when (e is TemplateException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Skeleton '{Name}': {e.Message}");
            ClearMesh();
            return;
        }
        Skeleton = skeleton;
        IsValid = true;
        OnSkeletonBuilt(skeleton);
        skeleton.UpdateWorldTransform();
        UpdateMesh();
    }

    /// <summary>Runs after <see cref="Initialize"/> built the skeleton, before its first mesh.</summary>
    protected virtual void OnSkeletonBuilt(Skeleton skeleton) { }

    protected internal override void Awake() => Initialize(false);

    protected internal override void LateUpdate()
    {
        if (IsValid) UpdateMesh();
    }

    protected internal override void OnDestroy()
    {
        if (_mesh is not null) DestroyImmediate(_mesh);
        _mesh = null;
    }

    /// <summary>Builds the mesh from the current pose (world transforms as last updated) and, when needed, the material array.</summary>
    public void UpdateMesh()
    {
        if (!IsValid || Skeleton is null || skeletonDataAsset is null) return;
        EnsureMeshComponents();
        _vertices.Clear();
        _uvs.Clear();
        _colors.Clear();
        foreach (List<int> t in _triangles) t.Clear();
        List<Material> materials = _frameMaterials;
        materials.Clear();
        Material? current = null;
        List<int>? triangles = null;
        Color skeletonColor = Skeleton.Color;
        IReadOnlyList<Slot> drawOrder = Skeleton.DrawOrder;
        for (int d = 0; d < drawOrder.Count; d++)
        {
            Slot slot = drawOrder[d];
            if (slot.Attachment is not { } attachment) continue;
            Material material = skeletonDataAsset.GetPageMaterial(attachment.Region.Page);
            if (SlotMaterialResolver is { } resolve) material = resolve(slot, material);
            if (!ReferenceEquals(material, current))
            {
                current = material;
                if (_triangles.Count <= materials.Count) _triangles.Add(new List<int>());
                triangles = _triangles[materials.Count];
                materials.Add(material);
            }
            int first = _vertices.Count, count = attachment.VertexCount;
            if (_scratch.Length < count) _scratch = new Vector3[Math.Max(count, _scratch.Length * 2)];
            attachment.ComputeWorldVertices(slot.Bone, _scratch.AsSpan(0, count));
            Color32 color = (skeletonColor * slot.Color * attachment.Color).ToColor32();
            _vertices.AddRange(_scratch.AsSpan(0, count));
            _uvs.AddRange(attachment.UvSpan[..count]);
            for (int i = 0; i < count; i++) _colors.Add(color);
            foreach (int index in attachment.TriangleSpan) triangles!.Add(first + index);
        }

        Mesh mesh = _mesh!;
        mesh.SubMeshCount = Math.Max(1, materials.Count);
        mesh.SetVertices(CollectionsMarshal.AsSpan(_vertices));
        mesh.SetUVs(CollectionsMarshal.AsSpan(_uvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(_colors));
        if (materials.Count == 0) mesh.SetTriangles(ReadOnlySpan<int>.Empty, 0);
        for (int s = 0; s < materials.Count; s++) mesh.SetTriangles(CollectionsMarshal.AsSpan(_triangles[s]), s);

        bool rebuild = _materialsStale || !ReferenceEquals(_builtHook, onGetCloneClipMaterial) || !SameMaterials(materials);
        _submeshMaterials.Clear();
        _submeshMaterials.AddRange(materials);
        if (rebuild) RebuildMaterials();
    }

    private bool SameMaterials(List<Material> materials)
    {
        if (materials.Count != _builtMaterials.Length) return false;
        for (int i = 0; i < materials.Count; i++)
            if (!ReferenceEquals(materials[i], _builtMaterials[i])) return false;
        return true;
    }

    /// <summary>Gives the mesh renderer one material per submesh, each passed through <see cref="onGetCloneClipMaterial"/>.</summary>
    private void RebuildMaterials()
    {
        Func<Material, Material?>? hook = onGetCloneClipMaterial;
        var shared = new Material?[_submeshMaterials.Count];
        for (int i = 0; i < shared.Length; i++)
        {
            Material source = _submeshMaterials[i];
            Material? answer = null;
            if (hook is not null)
            {
                try { answer = hook(source); }
                catch (Exception e) { Log.Exception(e); }
            }
            shared[i] = IsNullOrDestroyed(answer) ? source : answer;
        }
        _meshRenderer!.sharedMaterials = shared;
        _builtMaterials = _submeshMaterials.ToArray();
        _builtHook = hook;
        _materialsStale = false;
    }

    private void EnsureMeshComponents()
    {
        if (IsNullOrDestroyed(_filter)) _filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        if (IsNullOrDestroyed(_meshRenderer)) _meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _mesh ??= new Mesh("Skeleton Mesh");
        if (!ReferenceEquals(_filter.sharedMesh, _mesh)) _filter.sharedMesh = _mesh;
    }

    private void ClearMesh()
    {
        _mesh?.Clear();
        _submeshMaterials.Clear();
        _builtMaterials = Array.Empty<Material>();
        if (_meshRenderer is not null) _meshRenderer.sharedMaterials = Array.Empty<Material?>();
    }
}
