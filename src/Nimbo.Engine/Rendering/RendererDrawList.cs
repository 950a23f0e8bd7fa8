/*
 * Begin sets the renderer and view that later Add calls stamp onto their items, until End makes
 * Add throw again. Items pile up across renderers until Clear.
 */
namespace Nimbo.Engine;

/// <summary>Collects the geometry renderers hand to a camera; the camera sorts and draws it.</summary>
public sealed class RendererDrawList
{
    internal struct Item
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public int Submesh;
        public Material Material;
        public Matrix4x4 LocalToWorld;
        public MaterialPropertyBlock? Block;
        public int Queue;
        public float Distance;
        /// <summary>
        /// The list's length before this item was added, so the order of adding can still be told
        /// after a sort.
        /// </summary>
        public int Index;
    }

    internal readonly List<Item> items = new();
    private Renderer? _current;
    private Vector3 _eye, _forward;

    internal void Begin(Renderer renderer, Vector3 eye, Vector3 forward)
    {
        _current = renderer;
        _eye = eye;
        _forward = forward;
    }

    internal void End() => _current = null;

    internal void Clear() => items.Clear();

    /// <summary>Draws submesh <paramref name="submesh"/> of <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public void Add(Mesh mesh, int submesh, Material material, Matrix4x4 localToWorld, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Renderer renderer = _current ?? throw new InvalidOperationException("Draws are added while a camera collects them.");
        // The cast turns -1 into a huge number, so one test rejects both ends; bad indexes and
        // empty submeshes are skipped silently.
        if ((uint)submesh >= (uint)mesh.SubMeshCount || mesh.GetIndexCount(submesh) == 0) return;
        // Distance is depth along the view direction: eye (0, 0, 0), forward (0, 0, 1) and centre
        // (3, 0, 5) give 5, and centres behind the eye go negative.
        Vector3 center = renderer.Bounds.center;
        items.Add(new Item
        {
            Renderer = renderer,
            Mesh = mesh,
            Submesh = submesh,
            Material = material,
            LocalToWorld = localToWorld,
            Block = block ?? renderer.PropertyBlock,
            Queue = material.RenderQueue,
            Distance = Vector3.Dot(center - _eye, _forward),
            Index = items.Count,
        });
    }
}
