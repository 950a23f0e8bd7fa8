using System.Runtime.CompilerServices;
using Nimbo.Engine;
using Tessarin;

/// <summary>The effect road of the timeline tracks: the registered effect manager, or a stand-in set by tests.</summary>
internal static class TimelineEffects
{
    /// <summary>The folder every timeline spawn names.</summary>
    public const string Folder = "EffectAdded";

    private static readonly EffectManagerRoad s_effectEnds = new(null);

    // The effects each graph has ended; a graph lives for one play, so this is once per graph stop.
    private static readonly ConditionalWeakTable<PlayableGraph, HashSet<SceneObject>> s_endedByGraph = new();

    /// <summary>Replaces the effect manager's road while set.</summary>
    internal static ITimelineEffects? Override { get; set; }

    /// <summary>The road through <paramref name="manager"/>, or null without one (and without a stand-in).</summary>
    public static ITimelineEffects? For(EffectManager? manager)
        => Override ?? (EngineObject.IsNullOrDestroyed(manager) ? null : new EffectManagerRoad(manager));

    /// <summary>
    /// Ends the effect that <paramref name="timelineObject"/> belongs to, when it carries an
    /// <see cref="EffectParent"/>; at most once for <paramref name="graph"/>, however many end-event clips
    /// of either generation it has.
    /// </summary>
    public static void EndSequenceEffect(SceneObject? timelineObject, PlayableGraph graph)
    {
        if (EngineObject.IsNullOrDestroyed(timelineObject)) return;
        if (!s_endedByGraph.GetOrCreateValue(graph).Add(timelineObject!)) return;
        (Override ?? s_effectEnds).TryDestroySelf(timelineObject!);
    }
}
