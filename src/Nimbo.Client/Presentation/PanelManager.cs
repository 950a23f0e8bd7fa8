using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "PanelManager") that makes UI panels from templates under the
/// UI roots and binds each to its script module. A panel's template handle stays counted while the
/// panel lives; the scripts give it back with <see cref="UnLoadResources"/>, and a panel made without
/// callback gives it back when it is destroyed.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class PanelManager : Manager
{
    private Transform? parent;
    private Transform? combat;
    private Transform? combatPerspectiveStraight;
    private Transform? combatStraight;
    private Transform? superTop;
    private Transform? uiRoot;

    /// <summary>
    /// Binds a new panel to its script: adds the script-bound component, which calls "Awake" of the
    /// script module named after the panel. The script host fills it in; it runs before the callback.
    /// </summary>
    [ScriptHidden]
    public static Action<SceneObject>? PanelScriptBinder { get; set; }

    /// <summary>"UI Root/BaseRoot": Normal panels and every unknown type.</summary>
    public Transform? Parent => Lookup(ref parent, "UI Root/BaseRoot", null);

    /// <summary>"Rotate" under "UI Root/CombatRoot".</summary>
    public Transform? Combat => Lookup(ref combat, "UI Root/CombatRoot", "Rotate");

    /// <summary>"Straight" under "UI Root/CombatRoot".</summary>
    public Transform? CombatPerspectiveStraight => Lookup(ref combatPerspectiveStraight, "UI Root/CombatRoot", "Straight");

    /// <summary>"TopRoot" under "UI Root".</summary>
    public Transform? CombatStraight => Lookup(ref combatStraight, "UI Root", "TopRoot");

    /// <summary>"SuperTopRoot" under "UI Root".</summary>
    public Transform? SuperTop => Lookup(ref superTop, "UI Root", "SuperTopRoot");

    public Transform? UiRoot => Lookup(ref uiRoot, "UI Root", null);

    public void CreatePanel(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.Normal);

    public void CreatePanel(string name, PanelCreatedCallback? func, int panelType)
    {
        StartRoutine(StartCreatePanel(name ?? "", func, panelType));
    }

    public void CreateCombat(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.CombatOblique);

    public void CreateCombatPerspectiveStraight(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.CombatPerspectiveStraight);

    public void CreateCombatStraight(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.CombatStraight);

    public void CreateSuperTopPanel(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.SuperTop);

    public void CreateUiRootPanel(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.UiRoot);

    public void CreateSuperNullPanel(string name, PanelCreatedCallback? func) => CreatePanel(name, func, (int)PanelCreateType.NoRoot);

    /// <summary>Gives a panel's template handle back.</summary>
    public void UnLoadResources(Asset? asset)
    {
        if (asset is null)
        {
            VT_Debug.LogError("------------------ asset is null");
            return;
        }
        ResourceManager.QuillonUnLoad(asset);
    }

    /// <summary>The root of a panel type; none for <see cref="PanelCreateType.NoRoot"/> (the scene root).</summary>
    public Transform? RootOf(int panelType) => (PanelCreateType)panelType switch
    {
        PanelCreateType.CombatOblique => Combat,
        PanelCreateType.CombatPerspectiveStraight => CombatPerspectiveStraight,
        PanelCreateType.CombatStraight => CombatStraight,
        PanelCreateType.SuperTop => SuperTop,
        PanelCreateType.UiRoot => UiRoot,
        PanelCreateType.NoRoot => null,
        _ => Parent,
    };

    /// <summary>Binds the new panel to its script (see <see cref="PanelScriptBinder"/>).</summary>
    protected virtual void BindScript(SceneObject panel) => PanelScriptBinder?.Invoke(panel);

    private IEnumerator StartCreatePanel(string name, PanelCreatedCallback? func, int panelType)
    {
        Transform? root = RootOf(panelType);
        Asset? handle = ResourceManager.QuillonLoadAsync<Template>(name + ".prefab");
        Template? template = null;
        if (handle is not null)
        {
            yield return handle;
            template = handle.asset as Template;
        }
        yield return new WaitForEndOfFrame();
        if (template is null)
        {
            if (handle is not null) ResourceManager.GiveBackFailed(handle, "PanelManager.CreatePanel");
            yield break;
        }

        SceneObject panel = EngineObject.Instantiate(template, EngineObject.IsNullOrDestroyed(root) ? null : root, false);
        panel.Name = name;
        Transform transform = panel.Transform;
        transform.LocalScale = Vector3.one;
        transform.LocalPosition = Vector3.zero;
        transform.LocalRotation = Quaternion.identity;

        BindScript(panel);
        if (func is not null) func(panel, handle!);
        else
        {
            // Nobody gets the handle to give it back: the panel holds it while it lives.
            handle!.Require(panel);
            ResourceManager.QuillonUnLoad(handle);
        }
        VT_Debug.Log("StartCreatePanel------>>>>" + name);
    }

    private static Transform? Lookup(ref Transform? cache, string path, string? child)
    {
        if (!EngineObject.IsNullOrDestroyed(cache)) return cache;
        Transform? found = SceneObject.Find(path)?.Transform;
        if (found is not null && child is not null) found = found.Find(child);
        cache = found;
        return found;
    }
}
