/*
 * Gives the layout tests a panel to build in, with short builders for widgets, boxes and labels.
 * Box and Label both go through Widget, which falls back to the panel when no parent is named,
 * while Build serves components that must be configured before they become active. Tests advance
 * the world through World and read logged errors through Errors. The kit owns the log capture and
 * the environment, and Dispose releases both.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>A world with a UI root and a panel, builders for widgets and labels, and the log's error lines.</summary>
internal sealed class LayoutTestKit : IDisposable
{
    private const string NotoPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    /// <summary>
    /// Filled on the first label and kept for later kits, so a test without labels never reads the
    /// font file.
    /// </summary>
    private static Font? s_font;

    private readonly ClientTestEnvironment _env = new();
    private readonly LogCapture _log = new();

    public LayoutTestKit()
    {
        UIRoot root = UIRoot.Create(5);
        Panel = UITools.AddChild(root.SceneObject, "Panel").AddComponent<UIPanel>();
    }

    public UIPanel Panel { get; }

    /// <summary>
    /// The environment is created with its default world, which is why the null check is waived
    /// here.
    /// </summary>
    public World World => _env.World!;

    /// <summary>
    /// Evaluated on each read, so it also covers lines logged since the last one; the prefix is
    /// removed.
    /// </summary>
    public List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]).ToList();

    private static Font Font
    {
        get
        {
            if (s_font is null)
            {
                byte[] bytes = File.ReadAllBytes(NotoPath);
                s_font = Font.FromBytes(bytes, Font.FindFace(bytes, "Noto Sans CJK TC"));
            }
            return s_font;
        }
    }

    /// <summary>
    /// Turns a missing parent into the panel, so that widgets end up under a UIPanel by default.
    /// </summary>
    public SceneObject Parent(SceneObject? parent) => parent ?? Panel.SceneObject;

    public T Widget<T>(string name, int width, int height, UIWidget.Pivot pivot = UIWidget.Pivot.Center, SceneObject? parent = null) where T : UIWidget
    {
        T w = UITools.AddWidget<T>(Parent(parent), name);
        w.SetDimensions(width, height);
        w.RawPivot = pivot;
        return w;
    }

    /// <summary>
    /// Uses a sprite as a concrete widget, but returns the base type since layouts need only its
    /// rectangle.
    /// </summary>
    public UIWidget Box(string name, int width, int height, UIWidget.Pivot pivot = UIWidget.Pivot.Center, SceneObject? parent = null)
        => Widget<UISprite>(name, width, height, pivot, parent);

    /// <summary>A label that does not wrap (its rectangle is wide enough), so its printed size follows its text.</summary>
    public UILabel Label(string name, string text, int width = 400, int height = 40, UIWidget.Pivot pivot = UIWidget.Pivot.Center,
        UITextAlignment alignment = UITextAlignment.Automatic, SceneObject? parent = null)
    {
        // Font, alignment and text come after the rectangle is set; ClampContent leaves the given
        // width and height as they are while the text changes.
        UILabel label = Widget<UILabel>(name, width, height, pivot, parent);
        label.OverflowMethod = UILabel.Overflow.ClampContent;
        label.FontSize = 20;
        label.TrueTypeFont = Font;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>Adds <typeparamref name="T"/> to a new object that is inactive while <paramref name="setUp"/> runs, then activates it.</summary>
    public T Build<T>(string name, Action<T> setUp, SceneObject? parent = null) where T : Component
    {
        SceneObject o = UITools.AddChild(Parent(parent), name);
        // Must come before AddComponent: work that the component does on activation then finds the
        // values from setUp instead of the defaults.
        o.SetActive(false);
        T component = o.AddComponent<T>();
        setUp(component);
        o.SetActive(true);
        return component;
    }

    public void Dispose()
    {
        _log.Dispose();
        _env.Dispose();
    }
}
