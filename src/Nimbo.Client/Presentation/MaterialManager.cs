using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// The framework manager of clip materials (registry name "MaterialManager"), added by the start-up in
/// its fixed place. Skeletons and particle effects that must stay inside soft-clipped UI panels draw
/// with clip clones of their materials; in its late step, after every frame's updates, the manager
/// writes into each clone the overlap of the clip rectangles of its panel list as "_Area" (left,
/// bottom, right, top in world units). Reached by native code only.
/// </summary>
public class MaterialManager : Manager
{
    public readonly ClipMaterialDataCache clipMaterialDataCache = new();

    /// <summary>The skeleton clip clone of <paramref name="initialMaterial"/> for that panel; the material itself without a material or panel.</summary>
    public Material? GetClipSpineMaterial(Material? initialMaterial, UIPanel? nearestClipPanel, List<UIPanel>? clipPanelList)
        => clipMaterialDataCache.GetClipMaterial(ClipMaterialDataCache.MaterialTypeEnum.Spine, initialMaterial, nearestClipPanel, clipPanelList);

    /// <summary>The particle clip clone of <paramref name="initialMaterial"/> for that panel; the material itself without a material or panel.</summary>
    public Material? GetClipParticleMaterial(Material? initialMaterial, UIPanel? nearestClipPanel, List<UIPanel>? clipPanelList)
        => clipMaterialDataCache.GetClipMaterial(ClipMaterialDataCache.MaterialTypeEnum.Particle, initialMaterial, nearestClipPanel, clipPanelList);

    /// <summary>The panel is gone: its clones go back to the free lists.</summary>
    public void DestroyPanel(UIPanel? panel) => clipMaterialDataCache.DestroyPanel(panel);

    /// <summary>
    /// Writes the overlap of each panel data's clip panel list into its clones as "_Area". Panels without
    /// a soft clip take no part; with none taking part (or no list) the area is (0, 0, 0, 0). An empty
    /// overlap is written as it comes out. Data of a panel that was destroyed without giving its clones
    /// back is given back here.
    /// </summary>
    public void UpdateClipArea()
    {
        List<UIPanel>? gone = null;
        foreach ((UIPanel panel, ClipMaterialData data) in clipMaterialDataCache.allClipMaterialData)
        {
            if (EngineObject.IsNullOrDestroyed(panel))
            {
                (gone ??= new List<UIPanel>()).Add(panel);
                continue;
            }
            Vector4 area = Overlap(data._clipPanelList);
            foreach (Material clone in data._clipMaterialDic.Values)
                if (!EngineObject.IsNullOrDestroyed(clone)) clone.SetVector(ClipMaterialDataCache.AreaProperty, area);
        }
        if (gone is null) return;
        foreach (UIPanel panel in gone) clipMaterialDataCache.DestroyPanel(panel);
    }

    /// <summary>
    /// The world corners of the panel's clip rectangle (top-left, bottom-right) through its
    /// <see cref="UIPanelClipTool"/>, which is added when missing; false for no panel or one without a soft clip.
    /// </summary>
    protected virtual bool GetPanelClipArea(UIPanel? panel, out Vector3 topLeft, out Vector3 bottomRight)
    {
        topLeft = Vector3.zero;
        bottomRight = Vector3.zero;
        if (EngineObject.IsNullOrDestroyed(panel)) return false;
        UIPanelClipTool tool = panel!.GetComponent<UIPanelClipTool>() ?? panel.SceneObject.AddComponent<UIPanelClipTool>();
        return tool.GetClipArea(out topLeft, out bottomRight);
    }

    protected override void LateUpdate() => UpdateClipArea();

    /// <summary>(left, bottom, right, top) of the overlap of the listed panels' clip rectangles, or zero when none takes part.</summary>
    private Vector4 Overlap(List<UIPanel>? panels)
    {
        if (panels is null) return Vector4.zero;
        bool found = false;
        Vector3 left = Vector3.zero, right = Vector3.zero;
        foreach (UIPanel panel in panels)
        {
            if (!GetPanelClipArea(panel, out Vector3 l, out Vector3 r)) continue;
            if (!found)
            {
                left = l;
                right = r;
                found = true;
                continue;
            }
            left.x = MathF.Max(left.x, l.x);
            left.y = MathF.Min(left.y, l.y);
            right.x = MathF.Min(right.x, r.x);
            right.y = MathF.Max(right.y, r.y);
        }
        return found ? new Vector4(left.x, right.y, right.x, left.y) : Vector4.zero;
    }
}
