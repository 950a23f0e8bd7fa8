using System.Collections.Concurrent;
using Raylib_cs;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// A small hidden raylib window whose GL context lives on one dedicated thread; tests hand work to that
/// thread with <see cref="Run"/>. When no window can be opened, <see cref="SkipReason"/> says why.
/// </summary>
public sealed class GlWindowFixture : IDisposable
{
    public const int Width = 160;
    public const int Height = 120;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public GlWindowFixture()
    {
        if (DisplayCheck.WhyNoDisplay() is string reason)
        {
            SkipReason = reason + "; run the tests under xvfb-run";
            _thread = new Thread(() => { });
            return;
        }
        var opened = new TaskCompletionSource<string?>();
        _thread = new Thread(() =>
        {
            try
            {
                RaylibLog.Install();
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(Width, Height, "Nimbo device tests");
                opened.SetResult(Raylib.IsWindowReady() ? null : "the window could not be opened (no usable display or OpenGL 3.3)");
            }
            catch (Exception e)
            {
                opened.SetResult($"the window could not be opened: {e.Message}");
                return;
            }
            foreach (Action work in _work.GetConsumingEnumerable()) work();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }) { IsBackground = true, Name = "GL test thread" };
        _thread.Start();
        SkipReason = opened.Task.Result;
    }

    /// <summary>Why the GL tests cannot run here, or null when they can.</summary>
    public string? SkipReason { get; }

    public void Run(Action work)
    {
        Skip.If(SkipReason is not null, SkipReason);
        var done = new TaskCompletionSource();
        _work.Add(() =>
        {
            try { work(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        });
        done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(10));
        _work.Dispose();
    }
}
