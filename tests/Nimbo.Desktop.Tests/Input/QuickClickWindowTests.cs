/*
 * Sends synthetic X11 mouse events to the real window and checks what the engine's input makes of
 * them. OnVisibleWindow moves each test to the fixture's GL thread, shows the window and opens a
 * separate X connection for the events. A test first puts the pointer over the window and lets a
 * few frames pass, then clicks and watches the frames that follow. The first test reads the input
 * through a World, the second polls the device directly.
 */
using System.Runtime.InteropServices;
using Nimbo.Engine;
using Raylib_cs;

namespace Nimbo.Desktop.Tests;

/// <summary>A synthetic click (press and release sent together) on the real raylib window, through the engine's input.</summary>
[Collection("Raylib")]
public sealed class QuickClickWindowTests(GlWindowFixture gl) : IClassFixture<GlWindowFixture>
{
    [SkippableFact]
    public void A_press_and_release_within_one_frame_reach_the_game_as_a_press_and_a_release_on_consecutive_frames()
    {
        OnVisibleWindow(display =>
        {
            using var world = new World(new WorldOptions { InputDevice = new RaylibInputDevice() });
            void Frame()
            {
                // Raylib's EndDrawing polls the window events, so a Step sees what the EndDrawing
                // of the frame before it collected.
                Raylib.BeginDrawing();
                world.Step(1f / 60f);
                Raylib.EndDrawing();
            }
            System.Numerics.Vector2 at = Raylib.GetWindowPosition();
            // Button events go to the window under the pointer, so the pointer is put at its
            // middle first, 80 by 60 pixels from the corner; screen -1 means the one the pointer
            // is on.
            XTestFakeMotionEvent(display, -1, (int)at.X + GlWindowFixture.Width / 2, (int)at.Y + GlWindowFixture.Height / 2, 0);
            XFlush(display);
            for (int i = 0; i < 5; i++) Frame();
            Assert.False(Input.GetMouseButton(0));

            // X numbers the left button 1, while the engine's input calls it 0.
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            // XSync waits until the server has handled both requests; XFlush would only send them.
            XSync(display, false);
            // The events are in raylib's queue: the next frame's input takes them both.
            var seen = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                Frame();
                seen.Add($"{(Input.GetMouseButtonDown(0) ? "down" : "")}{(Input.GetMouseButtonUp(0) ? "up" : "")}");
            }
            // Leading empty frames are dropped because the click may arrive a frame late. Frames
            // "", "down", "up", "" give "down,up," and pass; "down,,up" or a single "downup" frame
            // fails.
            string frames = string.Join(",", seen.SkipWhile(s => s.Length == 0));
            Assert.True(frames.StartsWith("down,up", StringComparison.Ordinal), string.Join(",", seen));
        });
    }

    [SkippableFact]
    public void Polls_without_a_change_hand_out_the_same_snapshot_and_a_change_makes_a_new_one()
    {
        OnVisibleWindow(display =>
        {
            var device = new RaylibInputDevice();
            InputState Poll()
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                return device.Poll();
            }
            System.Numerics.Vector2 at = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)at.X + GlWindowFixture.Width / 2, (int)at.Y + GlWindowFixture.Height / 2, 0);
            XFlush(display);
            for (int i = 0; i < 5; i++) Poll();

            // Taken after the five settling polls, so that the pointer's move is no longer a
            // change between two snapshots.
            InputState idle = Poll();
            Assert.Same(idle, Poll());

            XTestFakeButtonEvent(display, 1, true, 0);
            XSync(display, false);
            InputState pressed = idle;
            // Polls up to ten times, since the event may need more than one frame to arrive.
            for (int i = 0; i < 10 && !pressed.IsButtonHeld(0); i++) pressed = Poll();
            Assert.True(pressed.IsButtonHeld(0));
            Assert.NotSame(idle, pressed);
            Assert.Same(pressed, Poll());

            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
            InputState released = pressed;
            for (int i = 0; i < 10 && released.IsButtonHeld(0); i++) released = Poll();
            Assert.False(released.IsButtonHeld(0));
        });
    }

    /// <summary>Runs <paramref name="test"/> on the GL thread with the window shown and an X display for synthetic input.</summary>
    private void OnVisibleWindow(Action<IntPtr> test)
    {
        // Only a probe: without it a missing library would surface as an exception at the first
        // synthetic event instead of a skip.
        Skip.If(!NativeLibrary.TryLoad("libXtst.so.6", out IntPtr xtst), "libXtst (libxtst6) is missing: no synthetic clicks");
        NativeLibrary.Free(xtst);
        gl.Run(() =>
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            // The skip exception is raised on the GL thread; gl.Run rethrows it unchanged to the
            // test, so it still counts as a skip.
            Skip.If(display == IntPtr.Zero, "the X display cannot be opened");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            try
            {
                test(display);
            }
            finally
            {
                // The fixture's window is shared by the tests of this class, so it is hidden again
                // even when the test fails.
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
                XCloseDisplay(display);
            }
        });
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    /// <summary>
    /// The ulong delay matches C's unsigned long on 64-bit Linux, and bool is marshalled as the
    /// four-byte int that Xlib uses for Bool.
    /// </summary>
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
