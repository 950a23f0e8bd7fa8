using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// The clip clones made for one nearest clip panel: one per source material, and the list of panels
/// whose soft-clip rectangles they are cut to (the first non-empty list asked with; kept by reference).
/// </summary>
public sealed class ClipMaterialData
{
    /// <summary>The panels whose overlap the clones clip to, or none until a request brings a non-empty list.</summary>
    internal List<UIPanel>? _clipPanelList;

    /// <summary>Source material to its clip clone for this panel.</summary>
    internal readonly Dictionary<Material, Material> _clipMaterialDic = new();

    /// <summary>The panels the clones clip to, or none.</summary>
    public IReadOnlyList<UIPanel>? ClipPanels => _clipPanelList;

    /// <summary>Source material to its clip clone.</summary>
    public IReadOnlyDictionary<Material, Material> ClipMaterials => _clipMaterialDic;
}
