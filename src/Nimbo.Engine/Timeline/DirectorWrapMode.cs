namespace Nimbo.Engine;

/// <summary>What a timeline player does when its time reaches the timeline's duration.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing, until stopped.</summary>
    Hold = 0,

    /// <summary>Starts the next pass from 0; clips of the new pass start again.</summary>
    Loop = 1,

    /// <summary>Stops the player (graph stop, time back to 0, <see cref="PlayableDirector.stopped"/>).</summary>
    None = 2,
}
