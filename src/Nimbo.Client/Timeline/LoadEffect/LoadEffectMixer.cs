using Nimbo.Engine;

namespace LoadEffectTimeline;

/// <summary>The effect track's mixer; it does nothing.</summary>
public sealed class LoadEffectMixer : PlayableBehaviour
{
}
