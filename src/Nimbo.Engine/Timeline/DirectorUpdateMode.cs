namespace Nimbo.Engine;

/// <summary>Which clock moves a playing timeline player.</summary>
public enum DirectorUpdateMode
{
    /// <summary>The scaled frame time (follows the time scale).</summary>
    GameTime = 0,

    /// <summary>The unscaled frame time.</summary>
    UnscaledGameTime = 1,

    /// <summary>Not moved by the frame; only <see cref="PlayableDirector.Time"/> and <see cref="PlayableDirector.Evaluate"/> move it.</summary>
    Manual = 2,
}
