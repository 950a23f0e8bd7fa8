using System.Runtime.InteropServices;

namespace Nimbo.Engine;

/// <summary>What a graph node learns about the frame being evaluated.</summary>
[StructLayout(LayoutKind.Auto)]
public readonly struct FrameData
{
    /// <summary>Why a frame is evaluated.</summary>
    public enum EvaluationType
    {
        /// <summary>An explicit evaluation (<see cref="PlayableDirector.Evaluate"/>) that does not move time.</summary>
        Evaluate = 0,

        /// <summary>A frame of normal playback.</summary>
        Playback = 1,
    }

    public FrameData(float deltaTime, float effectiveSpeed, float effectiveWeight, EvaluationType evaluationType,
        ulong frameId, bool seekOccurred, bool timeHeld, bool timeLooped, float weight)
    {
        this.deltaTime = deltaTime;
        this.effectiveSpeed = effectiveSpeed;
        this.effectiveWeight = effectiveWeight;
        this.evaluationType = evaluationType;
        this.frameId = frameId;
        this.seekOccurred = seekOccurred;
        this.timeHeld = timeHeld;
        this.timeLooped = timeLooped;
        this.weight = weight;
    }

    // Lower-case members: scripts read these by the same names.
#pragma warning disable IDE1006
    /// <summary>Seconds the timeline moved since the last evaluation.</summary>
    public float deltaTime { get; }

    /// <summary>Speed of the node after its parents' speeds: 1 while playing, 0 while paused.</summary>
    public float effectiveSpeed { get; }

    /// <summary>Weight of the node after its parents' weights.</summary>
    public float effectiveWeight { get; }

    public EvaluationType evaluationType { get; }

    /// <summary>The world's frame count at the evaluation.</summary>
    public ulong frameId { get; }

    /// <summary>The time was set (jumped) since the last evaluation.</summary>
    public bool seekOccurred { get; }

    /// <summary>The player holds at the timeline's end.</summary>
    public bool timeHeld { get; }

    /// <summary>The player started a new pass in this frame.</summary>
    public bool timeLooped { get; }

    /// <summary>The node's own input weight in its parent.</summary>
    public float weight { get; }
#pragma warning restore IDE1006

    internal FrameData WithWeight(float nodeWeight) => new(deltaTime, effectiveSpeed, nodeWeight, evaluationType, frameId, seekOccurred, timeHeld, timeLooped, nodeWeight);
}
