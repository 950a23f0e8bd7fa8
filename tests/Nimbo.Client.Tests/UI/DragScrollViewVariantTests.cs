/*
 * Tests the variants of the drag component that decide which drag steps reach a scroll view: by a
 * condition, with an extra callback, or split between an inner and an outer view. The constructor
 * builds an outer view holding an inner one with a touchable widget in it, and both views write
 * into one shared list. A test adds a variant to the widget with Add, plays a touch through the
 * injector, and compares the ordered list with the steps it expects.
 */
using Nimbo.Client.Tests.Host.Scripting;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class DragScrollViewVariantTests : IDisposable
{
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>A scroll view that records the steps it is asked for (and moves nothing).</summary>
    private sealed class RecordingScrollView : UIScrollView
    {
        public List<string> Steps = new();

        /// <summary>
        /// The overrides do not call the base class, so a step leaves an entry and the content
        /// stays under the touch.
        /// </summary>
        public override void Press(bool pressed) => Steps.Add(Name + (pressed ? " press" : " release"));

        public override void Drag() => Steps.Add(Name + " drag");

        public override void Scroll(float delta) => Steps.Add(Name + " scroll");
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the environment is up before the UI
    /// is built.
    /// </summary>
    private readonly ScriptHostEnvironment _env = new();
    private readonly RecordingScrollView _outer;
    private readonly RecordingScrollView _inner;
    private readonly SceneObject _content;
    private readonly UITouchInjector _touches;
    private readonly List<string> _steps = new();

    public DragScrollViewVariantTests()
    {
        UIRoot root = UIRoot.Create(5);
        // A low threshold lets first moves as short as (3, 3) begin a drag, which the nested cases
        // depend on.
        root.SceneObject.GetComponentInChildren<UICamera>()!.touchDragThreshold = 1f;
        SceneObject outer = UITools.AddChild(root.SceneObject, "Outer");
        outer.AddComponent<UIPanel>();
        _outer = outer.AddComponent<RecordingScrollView>();
        // Both views get the same list in place of their own, which makes the order of steps
        // between them visible.
        _outer.Steps = _steps;
        SceneObject inner = UITools.AddChild(outer, "Inner");
        inner.AddComponent<UIPanel>();
        _inner = inner.AddComponent<RecordingScrollView>();
        _inner.Steps = _steps;
        UIWidget content = UITools.AddWidget<UIWidget>(inner, "Content");
        content.SetDimensions(200, 200);
        UITools.AddWidgetCollider(content.SceneObject);
        _content = content.SceneObject;
        _touches = UITouchInjector.Install();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Steps one frame after adding, so the component has been through a frame before the test
    /// touches it.
    /// </summary>
    private T Add<T>() where T : UIDragScrollView
    {
        T view = _content.AddComponent<T>();
        _env.Step();
        return view;
    }

    /// <summary>Presses at the centre, moves by each delta in turn (a frame each), then lets go.</summary>
    private void Drag(params Vector2[] moves)
    {
        // The press and the release get frames of their own, so n moves give n drag deltas over n
        // + 2 frames.
        _touches.Press(Centre);
        _env.Step();
        foreach (Vector2 move in moves)
        {
            _touches.MoveBy(move);
            _env.Step();
        }
        _touches.Release();
        _env.Step();
    }

    /// <summary>
    /// The condition is left unset: both moves are dropped, yet the press and the release go to the
    /// view and to pressAction.
    /// </summary>
    [Fact]
    public void Without_a_condition_nothing_scrolls_but_presses_still_reach_the_view_and_the_press_action()
    {
        var view = Add<UIDragScrollViewUnderCondition>();
        var pressed = new List<bool>();
        view.pressAction = p => pressed.Add(p);

        Drag(new Vector2(0f, 10f), new Vector2(0f, 10f));

        Assert.Equal(new[] { true, false }, pressed);
        Assert.Equal(new[] { "Inner press", "Inner release" }, _steps);
    }

    [Fact]
    public void The_condition_sees_each_drag_delta_and_only_the_steps_it_allows_drag_the_view()
    {
        var view = Add<UIDragScrollViewUnderCondition>();
        var seen = new List<Vector2>();
        view.condition = delta =>
        {
            seen.Add(delta);
            return delta.y > 0f;
        };

        // The condition refuses only the middle move (y -5), so three deltas are seen but two
        // drags are forwarded.
        Drag(new Vector2(0f, 10f), new Vector2(0f, -5f), new Vector2(0f, 7f));

        Assert.Equal(new[] { new Vector2(0f, 10f), new Vector2(0f, -5f), new Vector2(0f, 7f) }, seen);
        Assert.Equal(new[] { "Inner press", "Inner drag", "Inner drag", "Inner release" }, _steps);
    }

    /// <summary>
    /// Two moves give two callbacks in both cases; switching the component off stops only the
    /// forwarding to the view.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_drag_callback_runs_on_every_drag_step_also_when_the_component_is_off(bool enabled, int forwarded)
    {
        var view = Add<UIDragScrollViewWithDelegate>();
        view.Enabled = enabled;
        int calls = 0;
        view.onDragScrollView = () => calls++;

        Drag(new Vector2(10f, 0f), new Vector2(10f, 0f));

        Assert.Equal(2, calls);
        Assert.Equal(forwarded, _steps.Count(s => s == "Inner drag"));
    }

    /// <summary>
    /// The inner view owns the drag only if the first delta is strictly longer along its own axis,
    /// by magnitude: with isVertical, (2, -5) goes inner as 5 &gt; 2, while the tie (-3, -3) goes
    /// outer.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 3f, "Outer")]
    [InlineData(false, 4f, 3f, "Inner")]
    [InlineData(false, 3f, 4f, "Outer")]
    [InlineData(true, 3f, 4f, "Inner")]
    [InlineData(true, 4f, 3f, "Outer")]
    [InlineData(true, -3f, -3f, "Outer")]
    [InlineData(true, 2f, -5f, "Inner")]
    public void The_first_drag_delta_gives_the_whole_drag_to_the_inner_or_the_outer_view(bool vertical, float dx, float dy, string owner)
    {
        var view = Add<UINestedDragScrollView>();
        view.parentScrollView = _outer;
        view.isVertical = vertical;

        // Played by hand instead of through Drag because a scroll step has to fall between the
        // last move and the release.
        _touches.Press(Centre);
        _env.Step();
        _touches.MoveBy(new Vector2(dx, dy));
        _env.Step();
        // Later steps in the other direction do not change the owner.
        _touches.MoveBy(vertical ? new Vector2(20f, 0f) : new Vector2(0f, 20f));
        _env.Step();
        // A scroll during the held touch follows the owner chosen by the first delta.
        _touches.Scroll(1f);
        _env.Step();
        _touches.Release();
        _env.Step();

        Assert.Equal(owner == "Inner", view.isSelf);
        // Press and release go to both views, inner first, whoever owns the drag; only drag and
        // scroll steps are exclusive.
        Assert.Equal(new[]
        {
            "Inner press", "Outer press",
            owner + " drag", owner + " drag", owner + " scroll",
            "Inner release", "Outer release",
        }, _steps);
    }

    /// <summary>
    /// isVertical is not set, so the upward move counts as the outer view's. With no
    /// parentScrollView it goes nowhere and does not fall back to the inner view.
    /// </summary>
    [Fact]
    public void A_nested_view_without_an_outer_view_drops_the_outer_steps()
    {
        var view = Add<UINestedDragScrollView>();

        Drag(new Vector2(0f, 10f));

        Assert.Equal(new[] { "Inner press", "Inner release" }, _steps);
    }

    /// <summary>
    /// Covers both ways a script can make a delegate: through New, and by calling the delegate type
    /// itself with a function.
    /// </summary>
    [Fact]
    public void Scripts_set_the_conditions_and_callbacks_with_the_makers()
    {
        var conditioned = Add<UIDragScrollViewUnderCondition>();
        // All three variants sit on the same widget, so one touch reaches them together and their
        // callbacks share one log.
        var told = _content.AddComponent<UIDragScrollViewWithDelegate>();
        var nested = _content.AddComponent<UINestedDragScrollView>();
        LuaManager host = _env.AddHost();
        host.lua!.DoString("""
            local conditioned, told, nested, outer = ...
            calls = {}
            conditioned.condition = UIDragScrollViewUnderCondition.ConditionDelegate.New(function(delta) calls[#calls + 1] = "cond " .. delta.y return false end)
            conditioned.pressAction = UIDragScrollViewUnderCondition.PressDelegate(function(pressed) calls[#calls + 1] = "press " .. tostring(pressed) end)
            told.onDragScrollView = UIDragScrollViewWithDelegate.OnDragScrollView.New(function() calls[#calls + 1] = "told" end)
            nested.parentScrollView = outer
            nested.isVertical = true
            """, "=setup", conditioned, told, nested, _outer);

        Drag(new Vector2(0f, 6f));

        // The single move yields one condition call and one callback between the presses, with the
        // condition's component, added first, called first. The nested component logs nothing, so
        // its fields are checked directly.
        Assert.Equal("press true;cond 6;told;press false", host.lua.DoString("return table.concat(calls, ';')")[0]);
        Assert.Same(_outer, nested.parentScrollView);
        Assert.True(nested.isVertical);
        Assert.Empty(_env.Errors);
    }
}
