/*
 * Checks the static Screen as it stands after the base class has reset and configured the
 * application, then after changes through SetSize, SetSafeArea and Application.Configure.
 */
namespace Nimbo.Engine.Tests.Platform;

public sealed class ScreenTests : PlatformStateTest
{
    [Fact]
    public void Headless_screen_is_1280_by_720_and_fully_safe()
    {
        Assert.Equal(1280, Screen.Width);
        Assert.Equal(720, Screen.Height);
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.SafeArea);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
    }

    [Fact]
    public void Safe_area_follows_the_size_until_it_is_set()
    {
        Screen.SetSize(1920, 1080);
        Assert.Equal(new Rect(0, 0, 1920, 1080), Screen.SafeArea);

        Screen.SetSafeArea(new Rect(88, 0, 1744, 1080));
        // A set area is neither scaled nor clipped: its height stays 1080 although the screen is
        // now 1000 high.
        Screen.SetSize(2000, 1000);
        Assert.Equal(new Rect(88, 0, 1744, 1080), Screen.SafeArea);

        // Null returns to following the size, and the current one at that: 2000 by 1000.
        Screen.SetSafeArea(null);
        Assert.Equal(new Rect(0, 0, 2000, 1000), Screen.SafeArea);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(800, 0)]
    [InlineData(-1, 600)]
    public void Minimised_window_sizes_keep_the_last_real_size(int width, int height)
    {
        // One dimension of zero or less rejects the pair, so 800 by 0 does not change the width
        // either.
        Screen.SetSize(width, height);

        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Configure_sets_the_screen_size_given_as_a_pair()
    {
        Application.Configure(Options() with { ScreenWidth = 1024, ScreenHeight = 768 });
        Assert.Equal((1024, 768), (Screen.Width, Screen.Height));

        // A width without a height is refused.
        Assert.Throws<ArgumentException>(() => Application.Configure(Options() with { ScreenWidth = 640 }));
    }
}
