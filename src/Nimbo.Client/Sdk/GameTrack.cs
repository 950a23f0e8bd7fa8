/*
 * Turns one funnel step into a separate event name for each sink and sends it to them one after
 * another. Both OnEvent overloads get their names from NamesFor, which looks the step up through
 * FindTrack. The configuration is loaded on first use and then shared by later events until
 * ResetCache clears it or the engine destroys it.
 */
using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Client.Sdk;

/// <summary>
/// Sends a funnel step to the five analytics sinks, in order: analytics, attribution, social network,
/// user centre, second tracking. Names come from "GameTrackConfig" for the application's package (else
/// "default"); every sink falls back to the step's member name.
/// </summary>
public static class GameTrack
{
    /// <summary>The application's package identifier, which picks the configuration entry.</summary>
    public const string DefaultApplicationIdentifier = "com.kestrune.nimbo";

    private static GameTrackConfig? cachedConfig;

    internal static string ApplicationIdentifier { get; set; } = DefaultApplicationIdentifier;

    /// <summary>Loads the configuration; tests replace it.</summary>
    internal static Func<GameTrackConfig?> ConfigLoader { get; set; } = static () => Resources.Load<GameTrackConfig>(GameTrackConfig.ResourceName);

    public static void OnEvent(GameTrackKey key)
    {
        EventNames names = NamesFor(key);
        TalkingDataUtil.OnEvent(names.Analytics);
        AdjustUtil.OnEvent(names.Attribution);
        FaceBookUtil.OnEvent(names.Social);
        LumhallHelper.CustomEvent(names.UserCentre, "");
        ReyunTrackUtil.OnEvent(names.SecondTracking);
    }

    /// <summary>
    /// Only analytics, the social network and the user centre receive the parameters, the last as
    /// JSON text; attribution and second tracking get the bare name.
    /// </summary>
    public static void OnEvent(GameTrackKey key, Dictionary<string, object>? parameters)
    {
        if (parameters is null || parameters.Count == 0)
        {
            OnEvent(key);
            return;
        }
        EventNames names = NamesFor(key);
        TalkingDataUtil.OnEvent(names.Analytics, parameters);
        AdjustUtil.OnEvent(names.Attribution);
        FaceBookUtil.OnEvent(names.Social, parameters);
        LumhallHelper.CustomEvent(names.UserCentre, JsonSerializer.Serialize(parameters));
        ReyunTrackUtil.OnEvent(names.SecondTracking);
    }

    /// <summary>Forgets the loaded configuration and the sinks' activity (tests).</summary>
    internal static void ResetCache()
    {
        cachedConfig = null;
        AdjustGA.Reset();
        FaceBookGA.Reset();
        LumhallHelper.Reset();
    }

    internal readonly record struct EventNames(string Analytics, string Attribution, string Social, string UserCentre, string SecondTracking);

    /// <summary>
    /// Starts with the member name for the sinks and overrides it only with non-empty references,
    /// so a partly filled entry still works.
    /// </summary>
    internal static EventNames NamesFor(GameTrackKey key)
    {
        string name = key.ToString();
        string analytics = name, attribution = name, social = name, userCentre = name, secondTracking;
        GameTrackConfig.TrackInfo? track = FindTrack(name);
        if (track is not null)
        {
            if (!string.IsNullOrEmpty(track.talkdataRef)) analytics = track.talkdataRef;
            if (!string.IsNullOrEmpty(track.adjustRef)) attribution = track.adjustRef;
            if (!string.IsNullOrEmpty(track.facebookRef)) social = track.facebookRef;
            if (!string.IsNullOrEmpty(track.kestruneRef)) userCentre = track.kestruneRef;
        }
        // Second tracking falls back to the user-centre name already resolved above. With
        // kestruneRef "a" and an empty reyunRef, both sinks get "a"; with both empty, both get the
        // member name.
        secondTracking = !string.IsNullOrEmpty(track?.reyunRef) ? track.reyunRef : userCentre;
        return new EventNames(analytics, attribution, social, userCentre, secondTracking);
    }

    private static GameTrackConfig.TrackInfo? FindTrack(string name)
    {
        if (EngineObject.IsNullOrDestroyed(cachedConfig))
        {
            // A failed load leaves the cache null, so the names fall back to the member name and
            // the next event tries to load again.
            try { cachedConfig = ConfigLoader(); }
            catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or TemplateException)
            {
                Log.Warning("GameTrackConfig could not be loaded: " + e.Message);
                cachedConfig = null;
            }
        }
        if (cachedConfig is null) return null;
        // The default entry is consulted only when the package has no entry of its own. A package
        // entry that lacks this step yields null at the end and does not borrow the step from the
        // default.
        if (!cachedConfig.map.TryGetValue(ApplicationIdentifier, out GameTrackConfig.PkgInfo? package)
            && !cachedConfig.map.TryGetValue(GameTrackConfig.DefaultPackage, out package))
            return null;
        return package.map.GetValueOrDefault(name);
    }
}
