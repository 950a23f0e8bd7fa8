using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A UI root whose camera scrolls a camera grid: the camera carries a draggable camera and a viewport
/// whose corners (children of the camera) span 400x200 around the screen centre, so in the grid's space
/// the view is camera ± (200, 100). A wide padded collider forwards drags to the camera.
/// </summary>
internal sealed class CameraGridFixture : IDisposable
{
    public static readonly Vector2 ScreenCentre = new(640f, 360f);

    private readonly ClientTestEnvironment _env;

    public CameraGridFixture(bool horizontal, Vector2[] sizes)
    {
        _env = new ClientTestEnvironment(withWorld: false);
        World = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = new SimulatedInputDevice() });
        Root = UIRoot.Create(MultiGridFixture.UILayer);
        Camera = Root.SceneObject.GetComponentInChildren<Camera>()!;

        SceneObject content = UITools.AddChild(Root.SceneObject, "Content");
        UIWidget pad = UITools.AddWidget<UIWidget>(content, "Pad");
        pad.SetDimensions(horizontal ? 20000 : 400, horizontal ? 200 : 20000);
        pad.RawPivot = horizontal ? UIWidget.Pivot.Left : UIWidget.Pivot.Top;
        pad.Transform.LocalPosition = horizontal ? new Vector3(-200f, 0f, 0f) : new Vector3(0f, 100f, 0f);
        UITools.AddWidgetCollider(pad.SceneObject);

        Dragger = Camera.SceneObject.AddComponent<UIDraggableCamera>();
        Dragger.rootForBounds = content.Transform;
        Dragger.scale = horizontal ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
        Dragger.smoothDragStart = false;
        pad.SceneObject.AddComponent<UIDragCamera>().draggableCamera = Dragger;

        UIViewport viewport = Camera.SceneObject.AddComponent<UIViewport>();
        viewport.sourceCamera = Camera;
        viewport.topLeft = UITools.AddChild(Camera.SceneObject, "TopLeft").Transform;
        viewport.topLeft.LocalPosition = new Vector3(-200f, 100f, 0f);
        viewport.bottomRight = UITools.AddChild(Camera.SceneObject, "BottomRight").Transform;
        viewport.bottomRight.LocalPosition = new Vector3(200f, -100f, 0f);

        Grid = UITools.AddChild(Root.SceneObject, "Grid").AddComponent<UIMultiCameraGrid>();
        Grid.ProfabTypeCount = sizes.Length;
        Grid.Sizes = sizes;
        Grid.mCam = Camera;
        Step();
    }

    public World World { get; }
    public UIRoot Root { get; }
    public Camera Camera { get; }
    public UIDraggableCamera Dragger { get; }
    public UIMultiCameraGrid Grid { get; }
    public List<string> Calls { get; } = new();

    /// <summary>The set-up order of the scripts: reset, callback, arrangement.</summary>
    public void Arrange(params double[] groups)
    {
        Grid.ResetScroll();
        Grid.OnInitializeItemDele = (tf, index) => Calls.Add(tf.Name + ":" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Grid.SetBaseArrange(groups);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>One drag step moving the camera by (dx, dy) in the grid's space.</summary>
    public void DragCamera(float dx, float dy)
    {
        Dragger.Press(true);
        Dragger.Drag(new Vector2(-dx, -dy) / Root.PixelSizeAdjustment);
    }

    public List<int> Linked()
        => Enumerable.Range(0, Grid.Items.Count).Where(i => Grid.Items[i].rootIndex != -1).ToList();

    public void Dispose()
    {
        World.Dispose();
        _env.Dispose();
    }
}
