/*
 * Checks that a chat view rises by the keyboard's height while its input is selected and comes
 * down once the input is deselected. A replaceable static height source stands in for the device
 * keyboard, and the lift is expected in the units of the UIRoot above the view, not in pixels. The
 * mask and the onInputOver callback are followed through the same cycle.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class KeyboardLiftTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose()
    {
        // The height source and the screen size are static, so they are put back here or they
        // would carry over into later tests.
        ChatViewAdaptMobileKeyBoard.KeyboardHeightSource = () => 0;
        _env.Dispose();
        Screen.Reset();
    }

    /// <summary>
    /// In the first case 2160 px show 1920 units, so 810 px become 810 * 1920 / 2160 = 720 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, true, 810, 720f)]     // fitted to the height (1920 units): 810 px of 2160
    [InlineData(1080, 2340, false, 900, 900f)]    // fitted to the width: 2340 units over 2340 px
    public void The_view_lifts_by_the_keyboard_in_ui_units_of_its_root(int width, int height, bool fitHeight, int keyboard, float lift)
    {
        Screen.SetSize(width, height);
        var rootObject = new SceneObject("UI Root");
        UIRoot root = rootObject.AddComponent<UIRoot>();
        root.manualWidth = 1080;
        root.manualHeight = 1920;
        root.fitHeight = fitHeight;
        root.fitWidth = !fitHeight;
        var view = new SceneObject("chat");
        view.Transform.SetParent(rootObject.Transform, false);
        UIInput input = view.AddComponent<UIInput>();
        var mask = new SceneObject("mask");
        mask.SetActive(false);
        ChatViewAdaptMobileKeyBoard lift_ = view.AddComponent<ChatViewAdaptMobileKeyBoard>();
        lift_.input = input;
        lift_.mask = mask;
        int over = 0;
        lift_.onInputOver = () => over++;
        ChatViewAdaptMobileKeyBoard.KeyboardHeightSource = () => keyboard;

        input.isSelected = true;
        _env.World!.Step(0.02f);
        Assert.Equal(lift, view.Transform.LocalPosition.y, 2);
        Assert.True(mask.ActiveSelf);

        // The source still returns the full keyboard height from here on, so it is the deselection
        // alone that brings the view down.
        input.isSelected = false;
        _env.World.Step(0.02f);
        _env.World.Step(0.02f);
        Assert.Equal(111f, view.Transform.LocalPosition.y, 2);
        Assert.False(mask.ActiveSelf);
        // Two frames have run since the deselection, so a count of 1 also shows that the callback
        // does not repeat each frame.
        Assert.Equal(1, over);
    }
}
