using Nimbo.Desktop.Rendering;
using Nimbo.Engine;
using Raylib_cs;

namespace Nimbo.Desktop;

/// <summary>
/// Runs the world in a raylib window: one <see cref="World.Step"/> per displayed frame between
/// BeginDrawing and EndDrawing, with the window's size, focus and minimised state handed to the engine.
/// Closing the window (or the game quitting) runs the world's quit steps and ends the run cleanly.
/// </summary>
internal static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameRate = 60;
    public const string Title = "Nimbo";

    /// <summary>Logged once the first frame is on screen.</summary>
    public const string FirstFrameMessage = "First frame shown";

    /// <summary>The frame rate the loop aims for: <see cref="Application.TargetFrameRate"/>, or 60 when unset.</summary>
    public static int TargetFrameRate() => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;

    public static int Run(DesktopOptions options, TextWriter error)
    {
        if (DisplayCheck.WhyNoDisplay() is string reason)
        {
            error.WriteLine($"Nimbo: {reason}; use --headless to run without a window.");
            return Program.NoWindowExitCode;
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Nimbo: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one.");
            return Program.NoWindowExitCode;
        }
        try
        {
            // Escape belongs to the game (it is the phone's back button), not to raylib's quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            return RunWindow(options, error);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunWindow(DesktopOptions options, TextWriter error)
    {
        using var quit = new QuitSignal();
        using var device = new RaylibRenderDevice();
        int frameRate = TargetFrameRate();
        Raylib.SetTargetFPS(frameRate);
        SyncScreen();
        SyncDpi();

        // The world does not own its devices: they go after it (the using order disposes them last).
        RaylibAudioDevice.TryOpen(out IAudioDevice audio);
        using IAudioDevice audioDevice = audio;

        int exitCode = 0;
        var input = new RaylibInputDevice();
        using (var world = new World(new WorldOptions { RenderDevice = device, AudioDevice = audio, InputDevice = input }))
        {
            if (!SceneLauncher.TryLoad(world, options.Scene, error)) return Program.FailureExitCode;
            DialogAnswerer? answerer = options.AnswerDialogs is DialogAnswer answer ? DialogAnswerer.ForBoot(answer) : null;

            // The engine starts focused and not paused; every difference the window shows is passed on.
            bool focused = true;
            bool paused = false;
            int frames = 0;
            while (true)
            {
                bool closing = quit.IsRequested || Raylib.WindowShouldClose() || Application.IsQuitting || world.IsQuitting;
                if (closing)
                {
                    // Without a frame count the screenshot shows the last frame: draw it once more and keep it.
                    if (options.ScreenshotPath is not null && options.Frames is null)
                        exitCode = Frame(world, device, options.ScreenshotPath, error);
                    break;
                }

                SyncScreen();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    world.SetFocused(focused);
                }
                bool nowPaused = Raylib.IsWindowMinimized();
                if (nowPaused != paused)
                {
                    paused = nowPaused;
                    world.SetPaused(paused);
                }
                int wantedRate = TargetFrameRate();
                if (wantedRate != frameRate)
                {
                    frameRate = wantedRate;
                    Raylib.SetTargetFPS(frameRate);
                }

                frames++;
                bool last = options.Frames is int limit && frames >= limit;
                exitCode = Frame(world, device, last ? options.ScreenshotPath : null, error);
                answerer?.Step(Time.UnscaledTime);
                if (frames == 1) Log.Info($"{FirstFrameMessage} ({Screen.Width}x{Screen.Height}, scene \"{options.Scene}\").");
                if (last || exitCode != 0) break;
            }
            world.Quit();
            if (exitCode == 0 && Program.StoppedAtDialog(answerer, error)) exitCode = Program.FailureExitCode;
        }
        return exitCode;
    }

    /// <summary>Draws one frame; with <paramref name="screenshotPath"/> its pixels are saved before they are shown.</summary>
    private static int Frame(World world, RaylibRenderDevice device, string? screenshotPath, TextWriter error)
    {
        Raylib.BeginDrawing();
        // What no camera covers stays black, as on the phones.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int exitCode = 0;
        try
        {
            world.Step(Raylib.GetFrameTime());
            if (screenshotPath is not null) exitCode = SaveScreenshot(device, screenshotPath, error);
        }
        finally
        {
            Raylib.EndDrawing();
        }
        return exitCode;
    }

    private static int SaveScreenshot(RaylibRenderDevice device, string path, TextWriter error)
    {
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        var bottomUp = new Color32[width * height];
        device.ReadPixels(RenderTargetHandle.Screen, new PixelRect(0, 0, width, height), bottomUp);
        var topDown = new byte[width * height * 4];
        Span<byte> source = System.Runtime.InteropServices.MemoryMarshal.AsBytes(bottomUp.AsSpan());
        int stride = width * 4;
        for (int row = 0; row < height; row++)
            source.Slice((height - 1 - row) * stride, stride).CopyTo(topDown.AsSpan(row * stride, stride));
        try
        {
            PngFile.Write(path, topDown, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Nimbo: could not write the screenshot to \"{path}\": {e.Message}");
            return Program.FailureExitCode;
        }
        Log.Info($"Screenshot ({width}x{height}) written to {Path.GetFullPath(path)}");
        return 0;
    }

    private static void SyncScreen() => ScreenFeed.Size(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private static void SyncDpi()
    {
        System.Numerics.Vector2 scale = Raylib.GetWindowScaleDPI();
        if (scale.X > 0f) ScreenFeed.Dpi(Screen.DefaultDpi * scale.X);
    }
}
