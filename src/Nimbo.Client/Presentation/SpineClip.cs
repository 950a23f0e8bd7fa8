using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// Clips the skeleton animation on its object: it answers the skeleton renderer's clone-material hook
/// with the clip clone for its nearest clip panel, so the skeleton draws through it whenever it rebuilds
/// its materials. Without a nearest clip panel the skeleton keeps its own materials. A new panel or list
/// renews the hook, so the skeleton asks again at its next mesh update.
/// </summary>
[ScriptExport]
public class SpineClip : BaseClipComponent
{
    /// <summary>The skeleton animation on this object, found when the component first runs.</summary>
    [NotTemplateField, ScriptHidden]
    public SkeletonAnimation? skeletonAnimation;

    private Func<Material, Material?>? _hook;

    public override UIPanel? NearestClipPanel
    {
        get => base.NearestClipPanel;
        set
        {
            base.NearestClipPanel = value;
            RenewHook();
        }
    }

    public override void ClipPanelList(LuaTable? table)
    {
        base.ClipPanelList(table);
        RenewHook();
    }

    protected override void Awake() => InstallHook();

    // The skeleton may have been added after this component.
    protected override void Start() => InstallHook();

    protected override void OnDestroy()
    {
        if (_hook is not null && !EngineObject.IsNullOrDestroyed(skeletonAnimation) && skeletonAnimation!.onGetCloneClipMaterial == _hook)
            skeletonAnimation.onGetCloneClipMaterial = null;
    }

    /// <summary>The material the skeleton draws <paramref name="material"/> with: its clip clone, or itself without a panel or manager.</summary>
    protected virtual Material? CloneClipMaterial(Material material)
    {
        MaterialManager? manager = LuaHelper.GetClipMaterialManager();
        return manager is null ? material : manager.GetClipSpineMaterial(material, NearestClipPanel, GetClipPanelList());
    }

    private void InstallHook()
    {
        if (_hook is not null && !EngineObject.IsNullOrDestroyed(skeletonAnimation)) return;
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation is null) return;
        _hook ??= CloneClipMaterial;
        skeletonAnimation.onGetCloneClipMaterial = _hook;
    }

    // The renderer rebuilds its materials when its hook changes: a fresh delegate makes it ask again.
    private void RenewHook()
    {
        if (_hook is null || EngineObject.IsNullOrDestroyed(skeletonAnimation) || skeletonAnimation!.onGetCloneClipMaterial != _hook) return;
        _hook = CloneClipMaterial;
        skeletonAnimation.onGetCloneClipMaterial = _hook;
    }
}
