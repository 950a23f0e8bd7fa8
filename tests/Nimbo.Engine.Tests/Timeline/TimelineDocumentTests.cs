/*
 * Covers reading a timeline from its JSON document: the types, names, fields and clips it yields,
 * the two file kinds it loads from, the errors for faulty input, and copying the result. Most
 * tests parse the shared Skill document and look at the TimelineAsset; one also plays it, to show
 * that the parsed template values reach the behaviours in the graph. The theory feeds small broken
 * documents and checks the file, place and problem that the exception reports.
 */
using System.Text;

namespace Nimbo.Engine.Tests.Timeline;

[Collection("World")]
public sealed class TimelineDocumentTests
{
    /// <summary>
    /// Names types in three ways: by short name, by full name, and by full name with "+" for a
    /// nested class. The comment in its second line is more than decoration: one test swaps that
    /// exact text for a root "type" key, so changing it here breaks that test.
    /// </summary>
    private const string Skill = """
        {
          // a skill sequence
          "fields": { "fixedDuration": 0 },
          "tracks": [
            { "type": "RecordingTrack", "name": "Hits", "fields": { "stamp": "s" },
              "clips": [
                { "start": 0.5, "duration": 1.25, "displayName": "first",
                  "asset": { "type": "RecordingClipAsset", "fields": { "template": { "label": "hit", "counter": 3 } } } },
                { "start": 2, "duration": 1, "asset": { "type": "Nimbo.Engine.Tests.Timeline.RecordingClipAsset" } }
              ] },
            { "type": "SelfTrack", "name": "Old", "clips": [ { "start": 0, "duration": 4, "asset": { "type": "SelfClip", "fields": { "text": "t" } } } ] },
            { "type": "Nimbo.Engine.Tests.Timeline.GraphBuildTests+SelfTrack" }
          ]
        }
        """;

    [Fact]
    public void A_document_gives_the_tracks_their_types_names_fields_and_clips_with_their_assets()
    {
        TimelineAsset timeline = TimelineAsset.Parse(Skill, "skills/fire.playable");

        // The name is the file name without folder and extension: "skills/fire.playable" gives
        // "fire".
        Assert.Equal("fire", timeline.Name);
        Assert.Equal(["Hits", "Old", ""], timeline.Tracks.Select(t => t.Name));
        var hits = Assert.IsType<RecordingTrack>(timeline.Tracks[0]);
        Assert.Equal("s", hits.stamp);
        Assert.Same(timeline, hits.Timeline);
        TimelineClip first = hits.GetClips()[0];
        Assert.Equal((0.5, 1.25, "first"), (first.Start, first.Duration, first.DisplayName));
        var asset = Assert.IsType<RecordingClipAsset>(first.Asset);
        Assert.Equal(("hit", 3), (asset.template.label, asset.template.counter));
        // A clip asset whose template is not given keeps the one its constructor made.
        Assert.NotNull(((RecordingClipAsset)hits.GetClips()[1].Asset!).template);
        // The two clips must not share a template, or a value written for one would show up in the
        // other.
        Assert.NotSame(asset.template, ((RecordingClipAsset)hits.GetClips()[1].Asset!).template);
        Assert.Equal("t", Assert.IsType<GraphBuildTests.SelfClip>(timeline.Tracks[1].GetClips()[0].Asset).text);
        // The duration is the latest clip end over all tracks: Hits ends at 2 + 1 = 3 and Old at 0
        // + 4 = 4.
        Assert.Equal(4, timeline.Duration);
    }

    [Fact]
    public void Timelines_load_as_playable_files_and_as_data_assets_while_other_data_assets_load_as_before()
    {
        using var world = new World();

        // A .playable file needs no root "type", while the .asset file below names TimelineAsset
        // so that the decoder can tell it from other data.
        var playable = Assert.IsType<TimelineAsset>(AssetDecoders.Decode("fire.playable", Encoding.UTF8.GetBytes(Skill), null));
        string asAsset = Skill.Replace("// a skill sequence", "\"type\": \"TimelineAsset\",", StringComparison.Ordinal);
        var data = Assert.IsType<TimelineAsset>(AssetDecoders.Decode("fire.asset", Encoding.UTF8.GetBytes(asAsset), null));
        var other = AssetDecoders.Decode("cfg.asset", Encoding.UTF8.GetBytes("""{ "type": "PlainData", "fields": { "n": 2 } }"""), null);

        Assert.Equal(3, playable.Tracks.Count);
        Assert.Equal(3, data.Tracks.Count);
        Assert.Equal(2, Assert.IsType<PlainData>(other).n);
        // The "tracks" key belongs to timelines only, so on another data type it is refused, not
        // ignored.
        Assert.Throws<TemplateException>(() => AssetDecoders.Decode("bad.asset", Encoding.UTF8.GetBytes("""{ "type": "PlainData", "tracks": [] }"""), null));
    }

    [Fact]
    public void A_loaded_timeline_plays_with_the_template_values_it_was_given()
    {
        using var world = new World();
        TimelineAsset timeline = TimelineAsset.Parse(Skill, "fire.playable");
        var director = new SceneObject("Player").AddComponent<PlayableDirector>();

        director.Play(timeline);

        // The label picks out the first clip of Hits: the second clip has no template fields in
        // the document, and the mixer is labelled "mixer".
        RecordingBehaviour hit = director.PlayableGraph!.Nodes.Select(n => n.GetBehaviour()).OfType<RecordingBehaviour>().Single(b => b.label == "hit");
        Assert.Equal(3, hit.counter);
        // This value crosses two steps: the document sets the track's stamp to "s", and the mixer
        // step writes it into the template before the behaviour is copied.
        Assert.Equal("s", hit.writtenByMixer);
    }

    /// <summary>
    /// Each row gives a document, the expected path and a part of the message. Paths use dots for
    /// keys and zero-based indexes for arrays, so a negative start in the first clip of the first
    /// track is reported at tracks[0].clips[0].start.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "", "expected an object")]
    [InlineData("""{ "tracks": {} }""", "tracks", "expected an array")]
    [InlineData("""{ "tracks": [ { "name": "x" } ] }""", "tracks[0]", "needs a \"type\"")]
    [InlineData("""{ "tracks": [ { "type": "NoSuchTrack" } ] }""", "tracks[0].type", "unknown TrackAsset type 'NoSuchTrack'")]
    [InlineData("""{ "tracks": [ { "type": "RecordingClipAsset" } ] }""", "tracks[0].type", "is not a TrackAsset type")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "muted": true } ] }""", "tracks[0].muted", "unknown key 'muted'")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "fields": { "nope": 1 } } ] }""", "tracks[0].fields.nope", "unknown field 'nope'")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "clips": [ { "start": 1 } ] } ] }""", "tracks[0].clips[0]", "needs an \"asset\"")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "clips": [ { "start": -1, "asset": { "type": "RecordingClipAsset" } } ] } ] }""", "tracks[0].clips[0].start", "not negative")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "clips": [ { "duration": "1", "asset": { "type": "RecordingClipAsset" } } ] } ] }""", "tracks[0].clips[0].duration", "expected a number")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "clips": [ { "asset": { "type": "RecordingTrack" } } ] } ] }""", "tracks[0].clips[0].asset.type", "is not a PlayableAsset type")]
    [InlineData("""{ "tracks": [ { "type": "RecordingTrack", "clips": [ { "asset": { "type": "RecordingClipAsset", "fields": { "template": { "counter": "x" } } } } ] } ] }""", "tracks[0].clips[0].asset.fields.template.counter", "")]
    [InlineData("""{ "type": "PlainData" }""", "type", "is not a TimelineAsset type")]
    [InlineData("""{ "tracks": [ """, "", "not valid JSON")]
    public void A_faulty_document_is_refused_naming_the_file_and_the_place(string json, string place, string problem)
    {
        // Broken JSON must surface as the same exception type as a wrong key or value, so callers
        // have one type to catch.
        var e = Assert.Throws<TemplateException>(() => TimelineAsset.Parse(json, "fire.playable"));

        Assert.Equal("fire.playable", e.FileName);
        Assert.Equal(place, e.Path);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_instantiated_timeline_is_a_copy_with_its_own_tracks_and_clip_templates()
    {
        using var world = new World();
        TimelineAsset timeline = TimelineAsset.Parse(Skill, "fire.playable");

        // The copy has to reach down to the clip templates, because RecordingTrack's mixer step
        // writes into them: with shared templates, playing the copy would change the loaded
        // timeline.
        TimelineAsset copy = EngineObject.Instantiate(timeline);

        Assert.Equal(["Hits", "Old", ""], copy.Tracks.Select(t => t.Name));
        Assert.NotSame(timeline.Tracks[0], copy.Tracks[0]);
        var original = (RecordingClipAsset)timeline.Tracks[0].GetClips()[0].Asset!;
        var copied = (RecordingClipAsset)copy.Tracks[0].GetClips()[0].Asset!;
        Assert.NotSame(original.template, copied.template);
        Assert.Equal("hit", copied.template.label);
        Assert.Equal("first", copy.Tracks[0].GetClips()[0].DisplayName);
        Assert.Equal(timeline.Duration, copy.Duration);
    }

    /// <summary>
    /// A data type that is no timeline. It serves as the ordinary .asset and as a known type that
    /// is refused at a timeline's root.
    /// </summary>
    public sealed class PlainData : ScriptableData
    {
        public int n;
    }
}
