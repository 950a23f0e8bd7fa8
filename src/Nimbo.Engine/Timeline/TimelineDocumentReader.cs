/*
 * Turns the JSON text of a timeline into a live TimelineAsset with its tracks, clips and clip
 * assets. Read parses the text and walks down through ReadTrack, ReadClip and ReadClipAsset, which
 * share one value parser and one build context and extend a path string that places each error in
 * the document. At each level that names a type, ResolveType settles it first, because fields are
 * parsed against that type. Objects finish from the inside out: a clip asset gets its OnLoaded
 * call before its track does, and the timeline comes last. Unknown keys are errors, so a misspelt
 * key stops the load.
 */
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>Reads timeline documents (see <see cref="TimelineAsset.Parse"/>) with the template value machinery.</summary>
internal static class TimelineDocumentReader
{
    /// <summary>
    /// Malformed content surfaces as a TemplateException carrying the file name and the path of the
    /// offending element, and no partly built timeline is returned. Null arguments throw
    /// ArgumentNullException instead.
    /// </summary>
    public static TimelineAsset Read(string json, string fileName, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument document;
        // The JsonException is rethrown as a TemplateException so callers see one error type for
        // bad documents; the parser's own exception is kept as the inner one.
        try { document = JsonDocument.Parse(json, TemplateDocument.JsonOptions); }
        catch (JsonException e) { throw new TemplateException(fileName, "", $"not valid JSON: {e.Message}", e); }
        // The JsonElement values passed to the helpers read from this document's memory, so all
        // reading has to finish before it is disposed.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TemplateException(fileName, "", "expected an object {\"type\": ..., \"tracks\": [...]}");
            var parser = new TemplateValueParser(fileName, null);
            var context = new TemplateBuildContext(fileName, assets);

            Type timelineType = typeof(TimelineAsset);
            // Looked up ahead of the loop because "fields" may stand before "type" in the text.
            // Without a "type" the timeline is a plain TimelineAsset; tracks and clip assets have
            // no such default.
            if (root.TryGetProperty("type", out JsonElement typeElement))
                timelineType = ResolveType(typeElement, typeof(TimelineAsset), fileName, "type");
            // The nonPublic flag lets a type keep its parameterless constructor private, but it
            // must have one.
            var timeline = (TimelineAsset)Activator.CreateInstance(timelineType, nonPublic: true)!;
            timeline.Name = AssetNames.DisplayName(fileName);

            // Keys take effect in document order, so fields written after "tracks" are applied
            // when the tracks are already added.
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "fields":
                        FieldAssignment.ApplyAll(parser.ParseFields(p.Value, timelineType, "fields"), timeline, context);
                        break;
                    case "tracks":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new TemplateException(fileName, "tracks", "expected an array of tracks");
                        // Counts only for error paths: the second track's problems are reported
                        // under tracks[1].
                        int i = 0;
                        foreach (JsonElement track in p.Value.EnumerateArray())
                        {
                            timeline.AddTrack(ReadTrack(track, parser, context, $"tracks[{i}]"));
                            i++;
                        }
                        break;
                    default:
                        throw new TemplateException(fileName, p.Name, $"unknown key '{p.Name}' (a timeline has type, fields, tracks)");
                }
            }
            timeline.OnLoaded();
            return timeline;
        }
    }

    /// <summary>
    /// Returns a track whose clips are in place and whose OnLoaded has run; Read adds it to the
    /// timeline only afterwards, so that hook can't rely on the owning timeline.
    /// </summary>
    private static TrackAsset ReadTrack(JsonElement e, TemplateValueParser parser, TemplateBuildContext context, string path)
    {
        string file = context.FileName;
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, "expected a track object {\"type\": ..., \"name\": ..., \"clips\": [...]}");
        if (!e.TryGetProperty("type", out JsonElement typeElement)) throw new TemplateException(file, path, "a track needs a \"type\"");
        Type type = ResolveType(typeElement, typeof(TrackAsset), file, path + ".type");
        var track = (TrackAsset)Activator.CreateInstance(type, nonPublic: true)!;
        // Held back until the loop ends, so the track's name and fields are set before any clip is
        // read, whatever the key order. If "clips" is repeated, the last array wins.
        JsonElement? clips = null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new TemplateException(file, path + ".name", "expected a string");
                    track.Name = p.Value.GetString()!;
                    break;
                case "fields":
                    FieldAssignment.ApplyAll(parser.ParseFields(p.Value, type, path + ".fields"), track, context);
                    break;
                case "clips":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new TemplateException(file, path + ".clips", "expected an array of clips");
                    clips = p.Value;
                    break;
                default:
                    throw new TemplateException(file, $"{path}.{p.Name}", $"unknown key '{p.Name}' (a track has type, name, fields, clips)");
            }
        }
        if (clips is { } list)
        {
            int i = 0;
            foreach (JsonElement clip in list.EnumerateArray())
            {
                ReadClip(clip, track, parser, context, $"{path}.clips[{i}]");
                i++;
            }
        }
        // Runs after the clips are added, so the hook sees the full clip list.
        track.OnLoaded();
        return track;
    }

    private static void ReadClip(JsonElement e, TrackAsset track, TemplateValueParser parser, TemplateBuildContext context, string path)
    {
        string file = context.FileName;
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, "expected a clip object {\"start\": ..., \"duration\": ..., \"asset\": {...}}");
        // Both times are optional and default to 0. A clip at start 2 with no duration also ends
        // at 2, so TimelineClip.Contains is false for it at every time.
        double start = 0, duration = 0;
        string displayName = "";
        PlayableAsset? asset = null;
        bool hasAsset = false;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "start":
                    start = ReadSeconds(p.Value, file, path + ".start");
                    break;
                case "duration":
                    duration = ReadSeconds(p.Value, file, path + ".duration");
                    break;
                case "displayName":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new TemplateException(file, path + ".displayName", "expected a string");
                    displayName = p.Value.GetString()!;
                    break;
                case "asset":
                    asset = ReadClipAsset(p.Value, parser, context, path + ".asset");
                    hasAsset = true;
                    break;
                default:
                    throw new TemplateException(file, $"{path}.{p.Name}", $"unknown key '{p.Name}' (a clip has start, duration, displayName, asset)");
            }
        }
        // TimelineClip itself accepts a null asset, but a document must give one; an explicit null
        // fails too, in ReadClipAsset, as it is not an object.
        if (!hasAsset) throw new TemplateException(file, path, "a clip needs an \"asset\" {\"type\": ..., \"fields\": {...}}");
        track.CreateClip(asset, start, duration).DisplayName = displayName;
    }

    private static PlayableAsset ReadClipAsset(JsonElement e, TemplateValueParser parser, TemplateBuildContext context, string path)
    {
        string file = context.FileName;
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, "expected a clip asset object {\"type\": ..., \"fields\": {...}}");
        if (!e.TryGetProperty("type", out JsonElement typeElement)) throw new TemplateException(file, path, "a clip asset needs a \"type\"");
        Type type = ResolveType(typeElement, typeof(PlayableAsset), file, path + ".type");
        // Stays empty when the key is missing, leaving the asset with its constructor's values.
        FieldAssignment[] fields = [];
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "fields") fields = parser.ParseFields(p.Value, type, path + ".fields");
            else if (p.Name != "type") throw new TemplateException(file, $"{path}.{p.Name}", $"unknown key '{p.Name}' (a clip asset has type, fields)");
        }
        // Created only once all keys have passed, so a bad key or field value is reported before
        // the asset's constructor runs.
        var asset = (PlayableAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = type.Name;
        FieldAssignment.ApplyAll(fields, asset, context);
        asset.OnLoaded();
        return asset;
    }

    private static double ReadSeconds(JsonElement e, string file, string path)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The
        // finite test catches literals too large for a double, such as 1e999, which can parse as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double value) || !double.IsFinite(value))
            throw new TemplateException(file, path, "expected a number of seconds");
        // Checked here as well as in TimelineClip so the error names the place in the document,
        // for example tracks[0].clips[2].start. Zero is allowed.
        if (value < 0) throw new TemplateException(file, path, "a clip's time is not negative");
        return value;
    }

    /// <summary>
    /// The type found must fit baseType, which is what makes the callers' casts after
    /// CreateInstance hold. When the registry returns null, its error text becomes the exception's
    /// message.
    /// </summary>
    private static Type ResolveType(JsonElement e, Type baseType, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.String) throw new TemplateException(file, path, "expected a type name");
        return TemplateTypeRegistry.Resolve(e.GetString()!, baseType, out string? error)
            ?? throw new TemplateException(file, path, error!);
    }
}
