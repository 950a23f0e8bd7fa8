/*
 * Checks how the adaptive UI root picks the side it fits, and how anchors and auto-sized widgets
 * take their place from that root and the notch heights. Root sets the screen size and builds a
 * root with its fit chosen, Child hangs a component below it, and the tests then call the update
 * methods directly. Screen size and notch heights are static state, so they are reset around each
 * test.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others in it, which
/// matters because the world, the screen and the notch heights are global.
/// </summary>
[Collection("World")]
public sealed class SafeAreaTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    /// <summary>
    /// The notches are cleared here as well as in Dispose, so that values left behind by another
    /// test class cannot shift the expected positions.
    /// </summary>
    public SafeAreaTests()
    {
        UIAdaptiveRoot.topNotchHeight = 0f;
        UIAdaptiveRoot.bottomNotchHeight = 0f;
    }

    public void Dispose()
    {
        UIAdaptiveRoot.topNotchHeight = 0f;
        UIAdaptiveRoot.bottomNotchHeight = 0f;
        _env.Dispose();
        Screen.Reset();
    }

    /// <summary>
    /// The screen size and both manual sizes are set before ChooseFit, so the fit is chosen from
    /// the values of the test. With the defaults on a 1080 by 1920 screen one UI unit is one pixel.
    /// </summary>
    private static UIAdaptiveRoot Root(int width, int height, int manualWidth = 1080, int manualHeight = 1920)
    {
        Screen.SetSize(width, height);
        var o = new SceneObject("UI Root");
        UIAdaptiveRoot root = o.AddComponent<UIAdaptiveRoot>();
        root.manualWidth = manualWidth;
        root.manualHeight = manualHeight;
        root.ChooseFit();
        return root;
    }

    /// <summary>
    /// Passing false to SetParent keeps the local transform, so the child starts at its parent's
    /// origin in the parent's units.
    /// </summary>
    private static T Child<T>(Component parent, string name) where T : Component
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Width over height decides: 1080/2340 is about 0.46 and fits the width, while 550/1000 = 0.55
    /// and anything wider fits the height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 2340, false)]
    [InlineData(550, 1000, true)]   // exactly the limit fits the height
    [InlineData(1920, 1080, true)]
    public void The_root_fits_the_height_from_the_aspect_limit_on(int width, int height, bool fitsHeight)
    {
        UIAdaptiveRoot root = Root(width, height);
        _env.World!.Step(0.02f);
        Assert.Equal(fitsHeight, root.fitHeight);
        Assert.Equal(!fitsHeight, root.fitWidth);
    }

    /// <summary>
    /// The root spans -540 to 540 and -960 to 960. A top notch of 80 lowers the upper edge to 880
    /// and a bottom notch of 40 raises the lower edge to -920, so the centre lies at (880 - 920) /
    /// 2 = -20.
    /// </summary>
    [Theory]
    [InlineData(UIAnchorExtend.Side.Top, 80f, 0f, 0f, 880f)]
    [InlineData(UIAnchorExtend.Side.Center, 80f, 40f, 0f, -20f)]
    [InlineData(UIAnchorExtend.Side.BottomLeft, 0f, 40f, -540f, -920f)]
    [InlineData(UIAnchorExtend.Side.Right, 0f, 0f, 540f, 0f)]
    public void An_anchor_sits_on_the_notch_safe_rectangle(UIAnchorExtend.Side side, float top, float bottom, float x, float y)
    {
        UIAdaptiveRoot.topNotchHeight = top;
        UIAdaptiveRoot.bottomNotchHeight = bottom;
        UIAdaptiveRoot root = Root(1080, 1920);
        UIPanel panel = Child<UIPanel>(root, "panel");
        UIAnchorExtend anchor = Child<UIAnchorExtend>(panel, "anchor");
        anchor.container = panel;
        anchor.side = side;

        Assert.True(anchor.UpdateAnchor());

        // The position is compared in the panel's own space, which takes the root's scale out of
        // the result.
        Vector3 local = panel.Transform.InverseTransformPoint(anchor.Transform.Position);
        Assert.Equal(x, local.x, 2);
        Assert.Equal(y, local.y, 2);
    }

    [Fact]
    public void A_clipping_container_is_refused_with_an_error_and_nothing_moves()
    {
        var errors = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        UIAdaptiveRoot root = Root(1080, 1920);
        UIPanel panel = Child<UIPanel>(root, "panel");
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        UIAnchorExtend anchor = Child<UIAnchorExtend>(panel, "anchor");
        anchor.container = panel;
        anchor.side = UIAnchorExtend.Side.Top;

        Assert.False(anchor.UpdateAnchor());
        Assert.Equal(Vector3.zero, anchor.Transform.LocalPosition);
        Assert.Contains(errors, e => e.Contains("anchor", StringComparison.Ordinal) && e.Contains("clipping", StringComparison.Ordinal));
    }

    /// <summary>
    /// An odd height leaves a half unit that the expected position drops: 1281 / 2 = 640.5 becomes
    /// -640, and with 30 extra below, -670.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.Center, 1920, 0f, 0f, 0f, 1080, 1920)]
    [InlineData(UIWidget.Pivot.Bottom, 1281, 0f, 0f, -640f, 1080, 1281)]
    [InlineData(UIWidget.Pivot.Bottom, 1281, 30f, 0f, -670f, 1080, 1311)]   // 30 extra at the bottom
    [InlineData(UIWidget.Pivot.TopLeft, 1920, 0f, 0f, 960f, 1080, 1920)]
    public void Auto_full_fills_the_active_height_and_the_screen_width(UIWidget.Pivot pivot, int manualHeight, float bottomExtra, float expectX, float expectY, int width, int height)
    {
        UIAdaptiveRoot root = Root(1080, manualHeight, 1080, manualHeight);
        UIWidget widget = Child<UIWidget>(root, "w");
        widget.RawPivot = pivot;
        UIAutoFull full = widget.SceneObject.AddComponent<UIAutoFull>();
        full.offsetVertical = new Vector2(0f, bottomExtra);

        Assert.True(full.UpdateWidget());

        Assert.Equal((width, height), (widget.Width, widget.Height));
        // The TopLeft row holds 0 for expectX, but a left pivot sits on the left edge, half of
        // 1080 from the centre, so -540 is put in here.
        float x = pivot == UIWidget.Pivot.TopLeft ? -540f : expectX;
        Assert.Equal(x, widget.Transform.LocalPosition.x, 2);
        Assert.Equal(expectY, widget.Transform.LocalPosition.y, 2);
    }

    [Fact]
    public void The_full_width_in_ui_units_follows_the_fitted_side()
    {
        UIAdaptiveRoot root = Root(1080, 2340);   // fits the width: 1080 units over 1080 pixels
        Assert.Equal(1080f, UIAdaptiveRoot.FullScreenWidth(root), 2);
        root = Root(1440, 1920);                  // fits the height: 1920 units over 1920 pixels
        Assert.Equal(1440f, UIAdaptiveRoot.FullScreenWidth(root), 2);
    }
}
