using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A scroll view on a panel (scene root, unit scale) with a hard-edged clip region, and a content object
/// directly under it carrying the component under test. The component is added before the first frame.
/// </summary>
internal sealed class ScrollContentFixture<T> : IDisposable where T : Behaviour
{
    private readonly ClientTestEnvironment _env;

    public ScrollContentFixture(UIScrollView.Movement movement, Vector4 clipRegion, Action<SceneObject>? populate = null)
    {
        _env = new ClientTestEnvironment(withWorld: false);
        World = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = new SimulatedInputDevice() });
        Log = new LogCapture();
        SceneObject panelObject = new("Scroll") { Layer = 5 };
        Panel = panelObject.AddComponent<UIPanel>();
        Panel.Clipping = UIDrawCall.Clipping.SoftClip;
        Panel.ClipSoftness = Vector2.zero;
        Panel.BaseClipRegion = clipRegion;
        View = panelObject.AddComponent<UIScrollView>();
        View.movement = movement;
        ContentObject = UITools.AddChild(panelObject, "Content");
        populate?.Invoke(ContentObject);
        Component = ContentObject.AddComponent<T>();
    }

    public World World { get; }
    public LogCapture Log { get; }
    public UIPanel Panel { get; }
    public UIScrollView View { get; }
    public SceneObject ContentObject { get; }
    public T Component { get; }

    public void Step() => World.Step(1f / 60f);

    /// <summary>Scrolls the content by (dx, dy) as a drag does: the panel moves, the clip region stays.</summary>
    public void Scroll(float dx, float dy) => View.MoveRelative(new Vector3(dx, dy, 0f));

    public SceneObject AddChild(string name, Vector3 position)
    {
        SceneObject child = UITools.AddChild(ContentObject, name);
        child.Transform.LocalPosition = position;
        return child;
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        _env.Dispose();
    }
}
