/*
 * Times UI frames in a headless world, with the null recording device supplying the draw call
 * counts. Run goes through the configurations in turn; for each, Measure builds a fresh world,
 * fills it with panels and hands FrameSampler a closure. That closure calls Step, which applies
 * the motion and then advances the world, and afterwards reads the device's draw count. The frame
 * counter and draw totals live in the closure, so they run on through warm-up and measured frames
 * alike.
 */
using Nimbo.Bench.Shared;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Bench.Toolkit;

/// <summary>
/// Frame cost and draw calls of panels full of widgets: 2,000 widgets in 20 panels (static, every widget
/// moving, every panel scrolling under a soft clip, with labels), and one panel of a growing number of
/// sprites of one atlas (the draw calls must stay at one).
/// </summary>
internal static class PanelBench
{
    /// <summary>
    /// The labelled case in Run is skipped where this file is absent, so its figures appear only on
    /// machines that have the font.
    /// </summary>
    private const string NotoPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    public static void Run()
    {
        // Labels become the prefix of figure names, by which BenchProcesses groups values over
        // child runs and splits lines at tabs; each must be distinct and free of tabs.
        Measure("2000 sprites / 20 panels, static", 20, 100, labels: 0, Motion.None);
        Measure("2000 sprites / 20 panels, every widget moving", 20, 100, labels: 0, Motion.Widgets);
        Measure("2000 sprites / 20 panels, every widget moving, not drawn (toolkit update only)", 20, 100, labels: 0, Motion.Widgets, draw: false);
        Measure("2000 sprites / 20 panels, soft-clipped, panels scrolling", 20, 100, labels: 0, Motion.Scroll);
        if (File.Exists(NotoPath)) Measure("1800 sprites + 200 labels / 20 panels, static", 20, 90, labels: 10, Motion.None);
        foreach (int n in new[] { 100, 1000, 5000 })
            Measure($"{n} sprites / 1 panel, static", 1, n, labels: 0, Motion.None);
    }

    private enum Motion { None, Widgets, Scroll }

    private static void Measure(string label, int panels, int spritesPerPanel, int labels, Motion motion, bool draw = true)
    {
        // Created here rather than left to the world, because the closure below reads the draw
        // count from it.
        RecordingDevice device = RecordingDevice.CreateNull();
        using var world = new World(new WorldOptions { RenderDevice = device });
        UIRoot root = UIRoot.Create(5);
        // An empty culling mask leaves the camera no layer to draw, while the widgets are still
        // updated on each step.
        if (!draw) root.SceneObject.GetComponentInChildren<Camera>()!.cullingMask = 0;
        UIAtlas atlas = MakeAtlas();
        // The file is a collection of faces, so the wanted one is looked up by name.
        Font? font = labels > 0 ? Font.FromBytes(File.ReadAllBytes(NotoPath), Font.FindFace(File.ReadAllBytes(NotoPath), "Noto Sans CJK TC")) : null;
        var panelList = new List<UIPanel>();
        var sprites = new List<UISprite>();
        for (int p = 0; p < panels; p++)
        {
            SceneObject po = UITools.AddChild(root.SceneObject, "Panel" + p);
            UIPanel panel = po.AddComponent<UIPanel>();
            panel.Depth = p;
            if (motion == Motion.Scroll)
            {
                panel.Clipping = UIDrawCall.Clipping.SoftClip;
                panel.BaseClipRegion = new Vector4(0f, 0f, 600f, 400f);
            }
            panelList.Add(panel);
            for (int i = 0; i < spritesPerPanel; i++)
            {
                UISprite s = UITools.AddWidget<UISprite>(po, "S" + i, i);
                s.Atlas = atlas;
                s.SpriteName = i % 3 == 0 ? "frame" : "box";
                s.SpriteType = i % 3 == 0 ? UISpriteType.Sliced : UISpriteType.Simple;
                s.SetDimensions(40, 30);
                // Integer division gives rows of 20: sprite 45 is in column 5, row 2, at (-150,
                // -140). Sprites are 40 wide but 30 apart, so neighbours in a row overlap.
                s.Transform.LocalPosition = new Vector3(i % 20 * 30 - 300, i / 20 * 30 - 200, 0f);
                sprites.Add(s);
            }
            for (int i = 0; i < labels; i++)
            {
                UILabel l = UITools.AddWidget<UILabel>(po, "L" + i, spritesPerPanel + i);
                l.SetDimensions(200, 30);
                l.FontSize = 20;
                l.TrueTypeFont = font;
                l.Text = "Label " + i + " 標籤";
                l.Transform.LocalPosition = new Vector3(0f, i * 32 - 150, 0f);
            }
        }
        int frame = 0;
        long drawCalls = 0, drawnFrames = 0;
        // The earlier pass runs 120 + 600 = 720 frames, which already covers warmupFrames; only
        // FrameSampler's two-second minimum can add more before the timed frames.
        FrameSampler.Measure(label, () =>
        {
            Step(world, motion, sprites, panelList, frame++);
            drawCalls += device.LastFrameDrawCount;
            drawnFrames++;
        }, measuredFrames: 600, warmupFrames: 120, earlierWarmupFrames: 120,
            describe: () => FormattableString.Invariant($"{drawCalls / (double)drawnFrames:F1} draw calls/frame"));
        font?.Dispose();
    }

    private static void Step(World world, Motion motion, List<UISprite> sprites, List<UIPanel> panels, int frame)
    {
        // Swings between -20 and 20, one cycle taking about 126 frames.
        float phase = MathF.Sin(frame * 0.05f) * 20f;
        if (motion == Motion.Widgets)
        {
            foreach (UISprite s in sprites)
            {
                Vector3 p = s.Transform.LocalPosition;
                // Only z changes, by at most 0.02 from zero, so the grid layout stays as built
                // while the transforms keep moving.
                s.Transform.LocalPosition = new Vector3(p.x, p.y, phase * 0.001f);
            }
        }
        else if (motion == Motion.Scroll)
        {
            foreach (UIPanel panel in panels)
            {
                panel.Transform.LocalPosition = new Vector3(0f, phase, 0f);
                // The offset cancels the panel's movement: at phase 12 the panel is at y 12 and
                // the offset is -12, so the clip window stays put while the content slides.
                panel.ClipOffset = new Vector2(0f, -phase);
            }
        }
        world.Step(1f / 60f);
    }

    /// <summary>
    /// Both sprites share one white texture, side by side. The 8-pixel borders of "frame" leave a
    /// 16 by 16 centre for slicing.
    /// </summary>
    private static UIAtlas MakeAtlas()
    {
        var pixels = new Color32[64 * 64];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        var atlas = new UIAtlas(new Texture2D(64, 64, pixels) { Name = "Bench" });
        atlas.AddSprite(new UISpriteData("box", 0, 0, 32, 32));
        var frame = new UISpriteData("frame", 32, 0, 32, 32);
        frame.SetBorder(8, 8, 8, 8);
        atlas.AddSprite(frame);
        return atlas;
    }
}
