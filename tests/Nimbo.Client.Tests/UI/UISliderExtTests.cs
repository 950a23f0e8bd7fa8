/*
 * Checks how UISliderExt spreads its value over a list of foreground widgets besides the slider's
 * own one. The constructor builds a panel and an empty slider in a world made here; a test adds
 * sprites with Sprite, lists them, and calls Start to set direction and value and run the first
 * frame. Later changes of the value or direction are checked without another step, as the slider
 * applies them at once. Plain widgets show the value by their draw region, filled sprites by their
 * fill amount, and the thumb is placed along one chosen widget.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UISliderExtTests : IDisposable
{
    /// <summary>
    /// Created without a world, since the class makes its own below; Dispose releases the two in
    /// reverse order.
    /// </summary>
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly World _world = new(new WorldOptions { RenderDevice = new RecordingDevice() });
    private readonly SceneObject _panel;
    private readonly UISliderExt _slider;

    public UISliderExtTests()
    {
        _panel = new SceneObject("Panel") { Layer = 5 };
        _panel.AddComponent<UIPanel>();
        _slider = UITools.AddChild(_panel, "Slider").AddComponent<UISliderExt>();
    }

    public void Dispose()
    {
        _world.Dispose();
        _env.Dispose();
    }

    private UISprite Sprite(string name, UISpriteType type = UISpriteType.Simple, float x = 0f)
    {
        UISprite sprite = UITools.AddWidget<UISprite>(_slider.SceneObject, name);
        sprite.SpriteType = type;
        sprite.SetDimensions(200, 20);
        sprite.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        return sprite;
    }

    /// <summary>
    /// Call it after the sprites are listed, so the first frame already updates them.
    /// </summary>
    private void Start(float value, UIProgressBar.FillDirection direction = UIProgressBar.FillDirection.LeftToRight)
    {
        _slider.fillDirection = direction;
        _slider.value = value;
        _world.Step(1f / 60f);
    }

    /// <summary>
    /// The region is (left, bottom, right, top) in fractions of the widget. At 0.5 the kept half
    /// lies on the side the fill starts from: RightToLeft keeps 0.5 to 1 in x, TopToBottom 0.5 to 1
    /// in y.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0f, 0f, 0.5f, 1f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.5f, 0f, 1f, 1f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0f, 0f, 1f, 0.5f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0f, 0.5f, 1f, 1f)]
    public void Plain_foregrounds_show_the_value_as_their_draw_region(UIProgressBar.FillDirection direction, float l, float b, float r, float t)
    {
        UISprite first = Sprite("first"), second = Sprite("second");
        _slider.foregroundList.AddRange(new UIWidget[] { first, second });
        Start(0.5f, direction);

        Assert.All(new[] { first, second }, w =>
        {
            Assert.Equal(new Vector4(l, b, r, t), w.DrawRegion);
            Assert.True(w.Enabled);
        });
    }

    [Fact]
    public void Plain_foregrounds_hide_near_zero_and_show_again_when_the_value_rises()
    {
        UISprite first = Sprite("first"), second = Sprite("second");
        _slider.foregroundList.AddRange(new UIWidget[] { first, second });
        Start(0f);
        Assert.False(first.Enabled);
        Assert.False(second.Enabled);

        // Above zero but still too small to show, so the widgets stay hidden; the cut-off is a
        // small threshold, not zero itself.
        _slider.value = 0.0005f;
        Assert.False(first.Enabled);
        _slider.value = 0.5f;
        Assert.True(first.Enabled);
        Assert.True(second.Enabled);
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 1f), second.DrawRegion);
    }

    [Fact]
    public void A_filled_sprite_takes_the_fill_and_stays_shown_at_zero()
    {
        UISprite plain = Sprite("plain");
        UISprite filled = Sprite("filled", UISpriteType.Filled);
        filled.FillDirection = UIFillDirection.Horizontal;
        UISprite radial = Sprite("radial", UISpriteType.Filled);
        radial.FillDirection = UIFillDirection.Radial180;
        _slider.foregroundList.AddRange(new UIWidget[] { plain, filled, radial });
        // TopToBottom turns the horizontal fill to Vertical with Invert set, while the radial
        // sprite keeps its own direction and takes just the amount.
        Start(0f, UIProgressBar.FillDirection.TopToBottom);

        Assert.False(plain.Enabled);
        Assert.True(filled.Enabled);
        Assert.Equal(0f, filled.FillAmount);
        Assert.Equal(UIFillDirection.Vertical, filled.FillDirection);
        Assert.True(filled.Invert);
        Assert.Equal(UIFillDirection.Radial180, radial.FillDirection);
        // The draw region stays full, because the fill amount already does the cutting; doing both
        // would cut the sprite twice.
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), filled.DrawRegion);

        _slider.value = 0.75f;
        Assert.Equal(0.75f, filled.FillAmount);
        Assert.Equal(0.75f, radial.FillAmount);
    }

    [Fact]
    public void The_own_foreground_is_still_updated_and_an_empty_list_changes_nothing_more()
    {
        UISprite own = Sprite("own");
        _slider.foregroundWidget = own;
        Start(0.25f);
        Assert.Equal(new Vector4(0f, 0f, 0.25f, 1f), own.DrawRegion);
        // Setting foregroundWidget does not fill foregound, which stays null.
        Assert.Null(_slider.foregound);
    }

    [Fact]
    public void The_thumb_follows_the_last_listed_foreground_or_the_background_when_that_one_is_gone()
    {
        UISprite background = Sprite("bg", x: -1000f);
        // The three x positions are far apart, so the thumb's position tells which widget it
        // follows.
        UISprite near = Sprite("near", x: 0f), far = Sprite("far", x: 500f);
        _slider.backgroundWidget = background;
        _slider.thumb = UITools.AddChild(_slider.SceneObject, "Thumb").Transform;
        _slider.foregroundList.AddRange(new UIWidget[] { near, far });
        // The track of far runs from 400 to 600, so 0.25 puts the thumb at 450.
        Start(0.25f);
        // A centred 200-wide widget: its track runs from x - 100 to x + 100.
        Assert.Equal(500f - 100f + 50f, _slider.thumb.LocalPosition.x, 3);

        // The same value now counts from the right end: 600 - 50 = 550.
        _slider.fillDirection = UIProgressBar.FillDirection.RightToLeft;
        Assert.Equal(500f - 100f + 150f, _slider.thumb.LocalPosition.x, 3);

        EngineObject.DestroyImmediate(far.SceneObject);
        // With far gone the slider turns to the background, giving -950; falling back to the
        // remaining near would give 50.
        _slider.ForceUpdate();
        Assert.Equal(-1000f - 100f + 150f, _slider.thumb.LocalPosition.x, 3);
    }
}
