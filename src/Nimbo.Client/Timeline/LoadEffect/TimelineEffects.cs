using Nimbo.Engine;
using Tessarin;

/// <summary>The effect road of the timeline tracks: the registered effect manager, or a stand-in set by tests.</summary>
internal static class TimelineEffects
{
    /// <summary>The folder every timeline spawn names.</summary>
    public const string Folder = "EffectAdded";

    private static readonly EffectManagerRoad s_effectEnds = new(null);

    /// <summary>Replaces the effect manager's road while set.</summary>
    internal static ITimelineEffects? Override { get; set; }

    /// <summary>The road through <paramref name="manager"/>, or null without one (and without a stand-in).</summary>
    public static ITimelineEffects? For(EffectManager? manager)
        => Override ?? (EngineObject.IsNullOrDestroyed(manager) ? null : new EffectManagerRoad(manager));

    /// <summary>Ends the effect that <paramref name="timelineObject"/> belongs to, when it carries an <see cref="EffectParent"/>.</summary>
    public static void EndSequenceEffect(SceneObject? timelineObject)
    {
        if (EngineObject.IsNullOrDestroyed(timelineObject)) return;
        (Override ?? s_effectEnds).TryDestroySelf(timelineObject);
    }
}
