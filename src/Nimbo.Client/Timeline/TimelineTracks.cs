using Nimbo.Engine;

/// <summary>Track lookup by output name, shared by the configuration operations and the track steps.</summary>
internal static class TimelineTracks
{
    /// <summary>The source of the first output of the player's timeline named <paramref name="trackName"/> (ordinal), or null.</summary>
    public static TrackAsset? Find(PlayableDirector? director, string? trackName)
    {
        if (EngineObject.IsNullOrDestroyed(director) || trackName is null) return null;
        return Find(director.PlayableAsset, trackName);
    }

    public static TrackAsset? Find(TimelineAsset? timeline, string trackName)
    {
        if (timeline is null) return null;
        foreach (PlayableBinding output in timeline.Outputs)
            if (string.Equals(output.StreamName, trackName, StringComparison.Ordinal))
                return output.SourceObject as TrackAsset;
        return null;
    }

    /// <summary>
    /// The first track named <paramref name="trackName"/> as a <typeparamref name="T"/>; null when there is
    /// none; an <see cref="InvalidCastException"/> (a type error to the calling script) when it is another class.
    /// </summary>
    public static T? Require<T>(PlayableDirector? director, string? trackName) where T : TrackAsset
    {
        TrackAsset? track = Find(director, trackName);
        return track is null ? null : As<T>(track, trackName!);
    }

    public static T As<T>(TrackAsset track, string trackName) where T : TrackAsset
        => track as T ?? throw new InvalidCastException(
            $"The track '{trackName}' is a {track.GetType().FullName}, not a {typeof(T).FullName}.");

    /// <summary>The scene object a player binds to the first output named like <paramref name="track"/>; null when none is bound or there is no such output.</summary>
    public static SceneObject? BoundObject(PlayableDirector? player, TrackAsset track, out bool outputFound)
    {
        outputFound = false;
        if (EngineObject.IsNullOrDestroyed(player)) return null;
        TrackAsset? output = Find(player.PlayableAsset, track.Name);
        if (output is null) return null;
        outputFound = true;
        return player.GetGenericBinding(output) switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
    }

    /// <summary>The clips of a track with their assets of type <typeparamref name="TAsset"/>, in clip order.</summary>
    public static IEnumerable<(TimelineClip Clip, TAsset Asset)> ClipsOf<TAsset>(TrackAsset track) where TAsset : PlayableAsset
    {
        foreach (TimelineClip clip in track.GetClips())
            if (clip.Asset is TAsset asset) yield return (clip, asset);
    }
}
