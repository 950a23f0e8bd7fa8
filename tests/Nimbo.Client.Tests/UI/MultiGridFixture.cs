using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A scroll view on a panel clipping 400x200 at the screen centre (hard edges), with a grid directly
/// under it: in grid space the window is x -200..200, y -100..100. A wide collider under the panel
/// forwards drags. Records the grid's callbacks as text. Without <c>withRoot</c> the panel is a scene root
/// of unit scale, so grid space is exact; with it the panel sits under a UI root and camera for touches.
/// </summary>
internal sealed class MultiGridFixture : IDisposable
{
    public const int UILayer = 5;
    public static readonly Vector2 ScreenCentre = new(640f, 360f);

    private readonly ClientTestEnvironment _env;

    public MultiGridFixture(bool horizontal, Vector2[] sizes, int[]? limitNum = null, float[]? initPos = null, bool start = true,
        bool withRoot = false)
    {
        _env = new ClientTestEnvironment(withWorld: false);
        World = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = new SimulatedInputDevice() });
        Root = withRoot ? UIRoot.Create(UILayer) : null;
        SceneObject panelObject = Root is not null ? UITools.AddChild(Root.SceneObject, "Scroll") : new SceneObject("Scroll") { Layer = UILayer };
        Panel = panelObject.AddComponent<UIPanel>();
        Panel.Clipping = UIDrawCall.Clipping.SoftClip;
        Panel.ClipSoftness = Vector2.zero;
        Panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 200f);
        View = panelObject.AddComponent<UIScrollView>();
        View.movement = horizontal ? UIScrollView.Movement.Horizontal : UIScrollView.Movement.Vertical;
        UIWidget surface = UITools.AddWidget<UIWidget>(panelObject, "Surface");
        surface.SetDimensions(horizontal ? 20000 : 400, horizontal ? 200 : 20000);
        surface.RawPivot = horizontal ? UIWidget.Pivot.Left : UIWidget.Pivot.Top;
        surface.Transform.LocalPosition = horizontal ? new Vector3(-200f, 0f, 0f) : new Vector3(0f, 100f, 0f);
        UITools.AddWidgetCollider(surface.SceneObject);
        surface.SceneObject.AddComponent<UIDragScrollView>();

        SceneObject gridObject = UITools.AddChild(panelObject, "Grid");
        Grid = gridObject.AddComponent<UIMultiGrid>();
        Grid.ProfabTypeCount = sizes.Length;
        Grid.Sizes = sizes;
        Grid.LimitNum = limitNum ?? Array.Empty<int>();
        Grid.InitPos = initPos;
        Grid.OnInitializeItemDele = (tf, index) => Calls.Add("init " + tf.Name + " " + index);
        Grid.onCenterChange = index => Calls.Add("centre " + index);
        Grid.onInit = (s, e) => Calls.Add($"onInit {s} {e}");
        Grid.onWrap = (s, e) => Wraps++;
        if (start) Step();
    }

    public World World { get; }
    public UIRoot? Root { get; }
    public UIPanel Panel { get; }
    public UIScrollView View { get; }
    public UIMultiGrid Grid { get; }
    public List<string> Calls { get; } = new();
    public int Wraps { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>Moves the content by (dx, dy) in the grid's space, as a drag step does.</summary>
    public void MoveContent(float dx, float dy) => View.MoveRelative(new Vector3(dx, dy, 0f));

    /// <summary>List positions of the items that hold a root.</summary>
    public List<int> Linked()
        => Enumerable.Range(0, Grid.Items.Count).Where(i => Grid.Items[i].rootIndex != -1).ToList();

    /// <summary>Every item as "type:localIndex@borderStart".</summary>
    public string Layout() => string.Join(" ", Grid.Items.Select(i => FormattableString.Invariant($"{i.profabType}:{i.localIndex}@{MathF.Round(i.borderStart, 2)}")));

    public Transform RootOf(ScrollItem item) => Grid.RootsOf(item.profabType)[item.rootIndex];

    public void Dispose()
    {
        World.Dispose();
        _env.Dispose();
    }
}
