using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A horizontal scroll view on a panel (scene root, unit scale) clipping width x height at the origin with
/// hard edges, and an uneven wrap content directly under it whose creation callbacks make labelled
/// objects. In content space the window is x -width/2..width/2, y -height/2..height/2. Captures the log.
/// </summary>
internal sealed class UnevenWrapFixture : IDisposable
{
    private readonly ClientTestEnvironment _env;

    public UnevenWrapFixture(float width = 400f, float height = 400f)
    {
        _env = new ClientTestEnvironment(withWorld: false);
        World = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = new SimulatedInputDevice() });
        Log = new LogCapture();
        SceneObject panelObject = new("Scroll") { Layer = 5 };
        Panel = panelObject.AddComponent<UIPanel>();
        Panel.Clipping = UIDrawCall.Clipping.SoftClip;
        Panel.ClipSoftness = Vector2.zero;
        Panel.BaseClipRegion = new Vector4(0f, 0f, width, height);
        View = panelObject.AddComponent<UIScrollView>();
        View.movement = UIScrollView.Movement.Horizontal;
        View.restrictWithinPanel = false;
        Content = UITools.AddChild(panelObject, "Content").AddComponent<UIUnevenWrapContent>();
        Content.onCreateObjA = () => new SceneObject("contentA" + CreatedA++);
        Content.onCreateObjB = () => new SceneObject("contentB" + CreatedB++);
        Step();
    }

    public World World { get; }
    public LogCapture Log { get; }
    public UIPanel Panel { get; }
    public UIScrollView View { get; }
    public UIUnevenWrapContent Content { get; }
    public int CreatedA { get; private set; }
    public int CreatedB { get; private set; }

    public void Step() => World.Step(1f / 60f);

    /// <summary>The demo's kinds: A 100x200, B 100x100, gaps 10.</summary>
    public void DemoSizes() => Content.SetABSize(new Vector2(100f, 200f), new Vector2(100f, 100f), 10f, 10f);

    public List<int> Linked() => Enumerable.Range(0, Content.itemInfos.Count).Where(i => Content.itemInfos[i].rootIndex != -1).ToList();

    public Transform RootOf(ItemInfo item) => (item.name == Content.nameA ? Content.rootA : Content.rootB)[item.rootIndex];

    public int ActiveRoots() => Content.rootA.Concat(Content.rootB).Count(r => r.SceneObject.ActiveSelf);

    public string Layout() => string.Join(" ", Content.itemInfos.Select(i =>
        FormattableString.Invariant($"{(i.name == Content.nameA ? "A" : "B")}{i.coupleIndex}.{i.localIndex}@{i.borderStart}")));

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        _env.Dispose();
    }
}
