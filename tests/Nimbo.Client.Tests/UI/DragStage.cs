using Nimbo.Client.Tests.Host.Scripting;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A headless UI for drags, with the script host registered: a root (one UI unit per screen pixel,
/// (0, 0) at the screen centre), a panel holding a drag-drop root, a row of three 100x100 cells of a
/// grid at x -120, 0, 120 (the middle one under the screen centre) and a 150x150 drop target "Target"
/// at y -250 carrying a drop container. Touches come from the injector.
/// </summary>
internal sealed class DragStage : IDisposable
{
    public const int UILayer = 5;
    public static readonly Vector2 Centre = new(640f, 360f);

    private readonly ScriptHostEnvironment _env = new();

    public DragStage(bool withScrollView = false)
    {
        Root = UIRoot.Create(UILayer);
        Camera = Root.SceneObject.GetComponentInChildren<UICamera>()!;
        Panel = UITools.AddChild(Root.SceneObject, "Panel").AddComponent<UIPanel>();
        if (withScrollView) ScrollView = Panel.SceneObject.AddComponent<UIScrollView>();
        DragRoot = UITools.AddChild(Panel.SceneObject, "DragRoot");
        DragRoot.AddComponent<UIDragDropRoot>();
        SceneObject gridObject = UITools.AddChild(Panel.SceneObject, "Grid");
        Grid = gridObject.AddComponent<UIGrid>();
        Grid.cellWidth = 120f;
        Grid.pivot = UIWidget.Pivot.Center;
        for (int i = 0; i < 3; i++)
        {
            UIWidget cell = UITools.AddWidget<UIWidget>(gridObject, "Cell" + i);
            cell.SetDimensions(100, 100);
            UITools.AddWidgetCollider(cell.SceneObject);
        }
        Middle = gridObject.Transform.GetChild(1).SceneObject;
        UIWidget target = UITools.AddWidget<UIWidget>(Panel.SceneObject, "Target");
        target.SetDimensions(150, 150);
        target.Transform.LocalPosition = new Vector3(0f, -250f, 0f);
        UITools.AddWidgetCollider(target.SceneObject);
        Target = target.SceneObject;
        Target.AddComponent<UIDragDropContainer>();
        Touches = UITouchInjector.Install();
    }

    public UIRoot Root { get; }
    public UICamera Camera { get; }
    public UIPanel Panel { get; }
    public UIScrollView? ScrollView { get; }
    public SceneObject DragRoot { get; }
    public UIGrid Grid { get; }
    public SceneObject Middle { get; }
    public SceneObject Target { get; }
    public UITouchInjector Touches { get; }
    public IEnumerable<string> Errors => _env.Errors;

    /// <summary>Info lines logged so far.</summary>
    public List<string> InfoLines => _env.Log.Lines.Where(l => l.StartsWith("Info: ", StringComparison.Ordinal)).Select(l => l["Info: ".Length..]).ToList();

    /// <summary>Registers the script host and runs <paramref name="code"/> in its state.</summary>
    public LuaManager AddScripts(string code)
    {
        LuaManager host = _env.AddHost();
        host.lua!.DoString(code);
        return host;
    }

    public void Step(int frames = 1) => _env.Step(frames);

    /// <summary>Presses at the screen centre and drags down by 50 per frame for <paramref name="frames"/> frames.</summary>
    public void PressAndDragDown(int frames = 5)
    {
        Touches.Press(Centre);
        Step();
        for (int i = 0; i < frames; i++)
        {
            Touches.MoveBy(new Vector2(0f, -50f));
            Step();
        }
    }

    /// <summary>Drags from the centre onto the target and lets go.</summary>
    public void DragToTarget()
    {
        PressAndDragDown();
        Touches.Release();
        Step();
    }

    /// <summary>Drags from the centre to the empty right edge of the screen and lets go.</summary>
    public void DragToNothing()
    {
        Touches.Press(Centre);
        Step();
        for (int i = 0; i < 5; i++)
        {
            Touches.MoveBy(new Vector2(100f, 0f));
            Step();
        }
        Touches.Release();
        Step();
    }

    public void Dispose() => _env.Dispose();
}
