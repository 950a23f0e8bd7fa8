namespace Nimbo.Engine;

/// <summary>Whether a timeline player (or one node of its graph) is playing.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
