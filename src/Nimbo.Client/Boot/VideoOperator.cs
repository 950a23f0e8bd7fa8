using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// Wraps the engine's video player of the update screen: play, stop and an action at the clip's end. With a
/// <see cref="screen"/> texture widget the player's current frame is shown on it.
/// </summary>
[ScriptExport]
public sealed class VideoOperator : Behaviour
{
    public Action? loopPointReached;
    public VideoPlayer? player;

    [ScriptHidden]
    public UITexture? screen;

    protected override void Start()
    {
        if (player is not null) player.loopPointReached += onReached;
    }

    protected override void OnDestroy()
    {
        if (player is not null) player.loopPointReached -= onReached;
    }

    protected override void LateUpdate()
    {
        if (screen is null || player is null) return;
        Texture2D? frame = player.IsPlaying || player.IsPaused ? player.Texture : null;
        if (!ReferenceEquals(screen.mainTexture, frame)) screen.mainTexture = frame;
        bool show = frame is not null;
        if (screen.Enabled != show) screen.Enabled = show;
    }

    public void Play() => player?.Play();

    public void Stop() => player?.Stop();

    public void onReached(VideoPlayer source) => loopPointReached?.Invoke();
}
