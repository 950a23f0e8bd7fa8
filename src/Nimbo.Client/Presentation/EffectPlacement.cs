using Nimbo.Engine;

namespace Tessarin;

/// <summary>Where a queued caller wants its effect and how fast it plays: its parent (none: the default effect parent) and speed.</summary>
internal readonly record struct EffectPlacement(Transform? Parent, float Speed)
{
    /// <summary>A caller without parent at the template's own speed.</summary>
    internal static EffectPlacement Default => new(null, 1f);
}
