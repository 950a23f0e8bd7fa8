using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// Clips the particle systems under it: once it has a nearest clip panel and a non-empty clip panel list,
/// every such change puts on each particle renderer the clip clone of the material it has at that moment
/// (of its source material when that is already a clip clone, so a new panel never clones a clone).
/// </summary>
[ScriptExport]
public class ParticleClip : BaseClipComponent
{
    /// <summary>The particle systems under this component (inactive ones included), found on first use and kept.</summary>
    [NotTemplateField, ScriptHidden]
    public ParticleSystem[]? particleSystemArray;

    public override UIPanel? NearestClipPanel
    {
        get => base.NearestClipPanel;
        set
        {
            base.NearestClipPanel = value;
            CloneMaterial();
        }
    }

    public override void ClipPanelList(LuaTable? table)
    {
        base.ClipPanelList(table);
        CloneMaterial();
    }

    /// <summary>Replaces each particle renderer's material by its clip clone, when a panel and a non-empty list are set.</summary>
    protected virtual void CloneMaterial()
    {
        if (EngineObject.IsNullOrDestroyed(NearestClipPanel) || GetClipPanelList().Count == 0) return;
        MaterialManager? manager = LuaHelper.GetClipMaterialManager();
        if (manager is null) return;
        particleSystemArray ??= GetComponentsInChildren<ParticleSystem>(true);
        foreach (ParticleSystem system in particleSystemArray)
        {
            if (EngineObject.IsNullOrDestroyed(system)) continue;
            ParticleSystemRenderer? renderer = system.GetComponent<ParticleSystemRenderer>();
            Material? source = renderer?.SharedMaterial;
            if (EngineObject.IsNullOrDestroyed(source)) continue;
            renderer!.SharedMaterial = manager.GetClipParticleMaterial(source, NearestClipPanel, GetClipPanelList());
        }
    }
}
