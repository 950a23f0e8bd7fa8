using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests;

/// <summary>
/// A headless world drawing into a recording device, with a UI root (orthographic camera, layer 5) and
/// builders for panels, sprites, labels and an atlas. The screen is the headless 1280x720, the root
/// fits 720 units high, so one UI unit is one screen pixel with (0, 0) at the screen centre.
/// </summary>
internal sealed class UITestKit : IDisposable
{
    public const int UILayer = 5;
    public const string NotoPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private static readonly Lazy<byte[]> s_noto = new(() => File.ReadAllBytes(NotoPath));
    private static Font? s_font;

    public UITestKit(bool perspective = false)
    {
        Device = new RecordingDevice();
        Input = new SimulatedInputDevice();
        World = new World(new WorldOptions { RenderDevice = Device, InputDevice = Input });
        Root = UIRoot.Create(UILayer, perspective);
        Camera = Root.SceneObject.GetComponentInChildren<UICamera>()!;
    }

    public RecordingDevice Device { get; }
    public SimulatedInputDevice Input { get; }
    public World World { get; }
    public UIRoot Root { get; }
    public UICamera Camera { get; }

    /// <summary>The Noto Sans CJK TC face, shared by the tests (they run one after another).</summary>
    public static Font Font => s_font ??= Font.FromBytes(s_noto.Value, Font.FindFace(s_noto.Value, "Noto Sans CJK TC"));

    public static Font OpenFace(string family) => Font.FromBytes(s_noto.Value, Font.FindFace(s_noto.Value, family));

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public UIPanel AddPanel(string name = "Panel", SceneObject? parent = null, int depth = 0)
    {
        SceneObject o = UITools.AddChild(parent ?? Root.SceneObject, name);
        UIPanel panel = o.AddComponent<UIPanel>();
        panel.Depth = depth;
        return panel;
    }

    public static UIAtlas MakeAtlas(string name = "Atlas", Color32? fill = null)
    {
        var pixels = new Color32[64 * 64];
        Array.Fill(pixels, fill ?? new Color32(255, 255, 255, 255));
        var texture = new Texture2D(64, 64, pixels) { Name = name };
        var atlas = new UIAtlas(texture) { Name = name };
        atlas.AddSprite(new UISpriteData("box", 0, 0, 32, 32));
        var framed = new UISpriteData("frame", 32, 0, 32, 32);
        framed.SetBorder(8, 8, 8, 8);
        atlas.AddSprite(framed);
        atlas.AddSprite(new UISpriteData("strip", 0, 48, 64, 16));
        return atlas;
    }

    public static UISprite AddSprite(SceneObject parent, UIAtlas atlas, string sprite = "box", int width = 40, int height = 20,
        Vector3? position = null, int depth = 0)
    {
        UISprite s = UITools.AddWidget<UISprite>(parent, sprite, depth);
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions(width, height);
        s.Transform.LocalPosition = position ?? Vector3.zero;
        return s;
    }

    public static UILabel AddLabel(SceneObject parent, string text, int fontSize = 20, int width = 200, int height = 40)
    {
        UILabel label = UITools.AddWidget<UILabel>(parent, "Label");
        label.SetDimensions(width, height);
        label.FontSize = fontSize;
        label.TrueTypeFont = Font;
        label.Text = text;
        return label;
    }

    /// <summary>UI draws of the last frame (shaders of the UI family).</summary>
    public List<RecordedDraw> UIDraws()
        => Device.LastFrameDraws.Where(d => d.ShaderName.Contains("Transparent", StringComparison.Ordinal)).ToList();

    /// <summary>Screen pixel of a vertex of a recorded draw.</summary>
    public static Vector2 ToScreen(RecordedDraw draw, RenderVertex v)
    {
        Vector4 clip = draw.GetMatrix("_MatrixMVP").Multiply(new Vector4(v.position.x, v.position.y, v.position.z, 1f));
        return new Vector2((clip.x / clip.w * 0.5f + 0.5f) * draw.Viewport.Width, (clip.y / clip.w * 0.5f + 0.5f) * draw.Viewport.Height);
    }

    public void Dispose()
    {
        UIToolkit.TextWrapPolicy = null;
        UIToolkit.ShaderResolver = null;
        UIToolkit.LogSink = null!;
        UILabel.fontJapan = null;
        World.Dispose();
    }
}

/// <summary>Records the messages an object receives, in order.</summary>
internal sealed class MessageLog : Behaviour
{
    /// <summary>Where entries go; several logs may share one list (then entries carry the object's name).</summary>
    public List<string> Entries = new();
    public bool Prefixed { get; set; }

    private void Add(string entry) => Entries.Add(Prefixed ? Name + "." + entry : entry);

    private void OnPress(bool pressed) => Add(pressed ? "press" : "release");
    private void OnClick() => Add("click");
    private void OnDoubleClick() => Add("double");
    private void OnLongPress() => Add("long");
    private void OnDragStart() => Add("dragstart");
    private void OnDrag(Vector2 delta) => Add("drag");
    private void OnDragEnd() => Add("dragend");
    private void OnDrop(SceneObject? dragged) => Add("drop:" + dragged?.Name);
    private void OnDragOver(SceneObject? dragged) => Add("over");
    private void OnDragOut(SceneObject? dragged) => Add("out");
    private void OnDragEndSurface(SceneObject? surface) => Add("surface:" + (surface?.Name ?? "none"));
    private void OnHover(bool over) => Add(over ? "hover" : "unhover");
    private void OnSelect(bool selected) => Add(selected ? "select" : "deselect");
    private void OnScroll(float delta) => Add("scroll");
}
