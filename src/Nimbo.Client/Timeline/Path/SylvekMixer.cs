using Nimbo.Engine;

namespace SylvekTimeline;

/// <summary>The path track's mixer; it does nothing.</summary>
public sealed class SylvekMixer : PlayableBehaviour
{
}
