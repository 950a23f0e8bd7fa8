/*
 * Checks how AnimationState plays, queues, mixes and clears animations on numbered tracks. Update
 * advances time and raises events, and Apply writes the resulting pose to a skeleton, so pose
 * checks call them in that order. Most tests share Data, a two-bone skeleton whose single-key
 * animations hold constant values, which makes mixed poses easy to work out by hand. Recorder
 * turns the state's events into text lines stamped with a frame number, so that both order and
 * timing can be compared.
 */
using System.Globalization;
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Skeleton;

public sealed class AnimationStateTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Keys are offsets from the setup pose: the arm rests at 10 degrees, so "down" gives 10 with x
    /// at 10, and "up" gives 100. "beat" has no duration, so its length of 1 comes from its last
    /// key. The "hit" event takes int 7 from its definition and its string from the key.
    /// </summary>
    private static readonly SkeletonData Data = SkeletonTestKit.Parse("""
        { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "rotation": 10 } ],
          "events": { "hit": { "int": 7 }, "start": {} },
          "animations": {
            "down": { "duration": 1, "bones": { "arm": { "rotate": [ { "value": 0 } ], "translate": [ { "x": 10, "y": 0 } ] } } },
            "up": { "duration": 1, "bones": { "arm": { "rotate": [ { "value": 90 } ] } } },
            "beat": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 0 } ] } },
                      "events": [ { "time": 0, "name": "start" }, { "time": 0.5, "name": "hit", "string": "half" } ] }
          } }
        """, SkeletonTestKit.Atlas("a"));

    /// <summary>
    /// Attach it before the first SetAnimation, since Start is raised inside that call and would
    /// otherwise be missed; such lines carry frame 0.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Lines = new();
        public int Frame;

        public void Attach(AnimationState state)
        {
            state.Start += e => Lines.Add($"{Frame} start {e.Animation.Name}");
            state.Complete += e => Lines.Add($"{Frame} complete {e.Animation.Name}");
            state.End += e => Lines.Add($"{Frame} end {e.Animation.Name}");
            // The invariant culture keeps "0.5" the same on every machine, and TrimEnd removes the
            // space left when an event has no string.
            state.Event += (e, ev) => Lines.Add($"{Frame} event {ev.Name} {ev.Time.ToString(CultureInfo.InvariantCulture)} {ev.Int} {ev.String}".TrimEnd());
        }

        public void Run(AnimationState state, int frames, float step = 0.25f)
        {
            for (int i = 0; i < frames; i++)
            {
                // Raised before Update, so what the first step triggers is logged as frame 1; with
                // steps of 0.25, frame 4 is time 1.0.
                Frame++;
                state.Update(step);
            }
        }
    }

    [Fact]
    public void Events_and_completions_of_a_loop_come_on_the_frames_that_reach_them()
    {
        var state = new AnimationState(Data);
        var log = new Recorder();
        log.Attach(state);
        state.SetAnimation(0, "beat", loop: true);
        log.Run(state, 6);

        Assert.Equal(new[]
        {
            "0 start beat",
            "1 event start 0 0",          // the first step passes time 0
            "2 event hit 0.5 7 half",
            "4 complete beat",            // time 1.0: the loop ends ...
            "4 event start 0 0",          // ... and the next one starts at once
            "6 event hit 0.5 7 half",
        }, log.Lines);
    }

    [Fact]
    public void A_queued_animation_starts_when_the_one_before_completes_and_a_handler_may_change_the_track()
    {
        var state = new AnimationState(Data);
        var log = new Recorder();
        log.Attach(state);
        state.SetAnimation(0, "beat", loop: false);
        // A delay of 0 means waiting for the entry before to complete, whereas a positive delay
        // counts from that entry's start.
        TrackEntry queued = state.AddAnimation(0, "up", loop: false, delay: 0f);
        // The entry's own handler is called after the state's End handlers, as the expected lines
        // for frame 8 show.
        queued.End += e => log.Lines.Add($"{log.Frame} entry end {e.Animation.Name}");
        // Starts a new animation from inside a callback. The lines already due stay in order: "up"
        // completes and ends before "down" starts.
        state.Complete += e => { if (e.Animation.Name == "up") state.SetAnimation(0, "down", loop: true); };
        log.Run(state, 9);

        Assert.Equal(new[]
        {
            "0 start beat",
            "1 event start 0 0",
            "2 event hit 0.5 7 half",
            "4 complete beat",
            "4 end beat",
            "4 start up",
            "8 complete up",
            "8 end up",
            "8 entry end up",
            "8 start down",
        }, log.Lines);
        Assert.Equal("down", state.GetCurrent(0)!.Animation.Name);
        // "beat" takes steps 1 to 4 and "up" steps 5 to 8, so only step 9 has moved "down".
        Assert.Equal(0.25f, state.GetCurrent(0)!.TrackTime, Tolerance);
    }

    [Fact]
    public void A_positive_delay_counts_from_the_start_of_the_entry_before_and_keeps_the_time_beyond_it()
    {
        var state = new AnimationState(Data);
        state.SetAnimation(0, "down", loop: true);
        TrackEntry up = state.AddAnimation(0, "up", loop: false, delay: 0.6f);
        // 0.5 is still short of the 0.6 delay. The next step reaches 0.75, and the 0.15 beyond the
        // delay becomes the new entry's track time.
        state.Update(0.5f);
        Assert.Equal("down", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.25f);
        Assert.Same(up, state.GetCurrent(0));
        Assert.Equal(0.15f, up.TrackTime, Tolerance);
    }

    [Fact]
    public void Mixing_moves_shared_properties_from_the_old_pose_and_fades_the_others_back_to_setup()
    {
        var state = new AnimationState(Data);
        state.SetMix("down", "up", 1f);
        var log = new Recorder();
        log.Attach(state);
        // Qualified because plain Skeleton would mean this test namespace.
        var skeleton = new Engine.Skeleton(Data);
        Bone arm = skeleton.FindBone("arm")!;
        state.SetAnimation(0, "down", loop: true);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal((10f, 10f), (arm.Rotation, arm.X));

        TrackEntry up = state.SetAnimation(0, "up", loop: true);
        Assert.Equal(1f, up.MixDuration);
        var seen = new List<(float Rotation, float X)>();
        for (int i = 0; i < 5; i++)
        {
            log.Frame++;
            state.Update(0.25f);
            state.Apply(skeleton);
            seen.Add((arm.Rotation, arm.X));
        }

        // Rotation: both key it, from 10 (setup + 0) to 100 (setup + 90). Translation: only "down" keys it; it fades to 0.
        float[] rotations = { 32.5f, 55f, 77.5f, 100f, 100f };
        // After the first step the mix is at 0.25: rotation is 10 + 90 * 0.25 = 32.5 and x is 10 *
        // 0.75 = 7.5. The fifth step shows that the pose stays put once the mix is over.
        float[] xs = { 7.5f, 5f, 2.5f, 0f, 0f };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(rotations[i], seen[i].Rotation, Tolerance);
            Assert.Equal(xs[i], seen[i].X, Tolerance);
        }
        // Four steps of 0.25 fill the mix of 1 second; only then does the old entry end and the
        // link to it go.
        Assert.Single(log.Lines, l => l == "4 end down");
        Assert.Null(up.MixingFrom);
    }

    /// <summary>
    /// An attachment cannot be blended. If "walk" does not key it, "closed" holds through the mix
    /// and then gives way to the setup "open"; if it does, "half" shows from the start of the mix.
    /// </summary>
    [Theory]
    [InlineData(false, "closed", "open")]
    [InlineData(true, "half", "half")]
    public void While_mixing_out_the_old_attachment_holds_unless_the_new_animation_keys_it_and_the_old_colour_fades(
        bool newKeysAttachment, string duringMix, string afterMix)
    {
        // Begins with a comma because it is spliced in right after the closing brace of walk's
        // "bones".
        string walkSlots = newKeysAttachment ? """, "slots": { "eye": { "attachment": [ { "name": "half" } ] } }""" : "";
        SkeletonData data = SkeletonTestKit.Parse($$"""
            { "bones": [ { "name": "root" } ],
              "slots": [ { "name": "eye", "bone": "root", "attachment": "open" } ],
              "skins": { "default": { "eye": { "open": {}, "closed": {}, "half": {} } } },
              "animations": {
                "blink": { "duration": 1, "slots": { "eye": { "attachment": [ { "name": "closed" } ], "color": [ { "color": [0, 0, 0, 1] } ] } } },
                "walk": { "duration": 1, "bones": { "root": { "rotate": [ { "value": 40 } ] } }{{walkSlots}} }
              } }
            """, SkeletonTestKit.Atlas("open", "closed", "half"));
        var state = new AnimationState(data);
        state.SetMix("blink", "walk", 1f);
        var skeleton = new Engine.Skeleton(data);
        Slot eye = skeleton.FindSlot("eye")!;
        state.SetAnimation(0, "blink", loop: true);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(("closed", 0f), (eye.AttachmentName, eye.Color.r));

        state.SetAnimation(0, "walk", loop: true);
        // Half of the mix: red is midway from 0 to its setup value of 1, and the root has turned
        // 20 of 40 degrees.
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(duringMix, eye.AttachmentName);
        Assert.Equal(0.5f, eye.Color.r, Tolerance);
        Assert.Equal(20f, skeleton.RootBone!.Rotation, Tolerance);

        // Brings the total to 1.25 seconds, past the end of the mix.
        state.Update(0.75f);
        state.Apply(skeleton);
        Assert.Equal((afterMix, 1f), (eye.AttachmentName, eye.Color.r));
        Assert.Equal(40f, skeleton.RootBone!.Rotation, Tolerance);
    }

    [Fact]
    public void Clearing_a_track_ends_its_entries_and_returns_what_they_keyed_to_setup()
    {
        // DefaultMix serves pairs without a SetMix. At 0.1 of 0.5 seconds "down" is still mixing
        // out, so the track holds two entries when it is cleared, and both must end, the older
        // first.
        var state = new AnimationState(Data) { DefaultMix = 0.5f };
        var skeleton = new Engine.Skeleton(Data);
        var ended = new List<string>();
        state.End += e => ended.Add(e.Animation.Name);
        state.SetAnimation(0, "down", loop: true);
        state.Update(0.1f);
        state.SetAnimation(0, "up", loop: true);
        state.Update(0.1f);
        state.Apply(skeleton);

        state.ClearTrack(0);
        state.Update(0.1f);
        // Clearing does not touch the skeleton by itself; this Apply puts the keyed properties
        // back to setup.
        state.Apply(skeleton);

        Assert.Equal(new[] { "down", "up" }, ended);
        Bone arm = skeleton.FindBone("arm")!;
        Assert.Equal((10f, 0f), (arm.Rotation, arm.X));
    }

    [Fact]
    public void Higher_tracks_apply_over_lower_ones_and_time_scales_multiply()
    {
        var state = new AnimationState(Data) { TimeScale = 2f };
        var skeleton = new Engine.Skeleton(Data);
        state.SetAnimation(0, "down", loop: true);
        TrackEntry up = state.SetAnimation(1, "up", loop: true);
        // Scales multiply to 2 * 0.5 = 1, so this entry moves by 0.25 while the one on track 0
        // moves by 0.5.
        up.TimeScale = 0.5f;
        state.Update(0.25f);
        state.Apply(skeleton);
        Bone arm = skeleton.FindBone("arm")!;
        // Track 1 overrides the rotation, while x keeps the value from track 0 because "up" does
        // not key it.
        Assert.Equal((100f, 10f), (arm.Rotation, arm.X));
        Assert.Equal(0.25f, up.TrackTime, Tolerance);
        Assert.Equal(0.5f, state.GetCurrent(0)!.TrackTime, Tolerance);
    }

    [Fact]
    public void Unknown_animations_and_backward_time_are_refused()
    {
        var state = new AnimationState(Data);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(-1, "up", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Update(-0.1f));
    }

    [Fact]
    public void Clearing_every_track_ends_each_entry_and_keeps_what_an_end_handler_starts()
    {
        var state = new AnimationState(Data);
        var log = new Recorder();
        log.Attach(state);
        state.SetAnimation(0, "down", loop: true);
        state.SetAnimation(2, "beat", loop: true);
        // Track 1 lies between the two being cleared and is empty until this handler runs in the
        // middle of ClearTracks; the new entry must survive.
        state.End += e => { if (e.Animation.Name == "beat") state.SetAnimation(1, "up", loop: true); };
        // Drops the two start lines logged so far.
        log.Lines.Clear();

        state.ClearTracks();

        Assert.Equal(["0 end down", "0 end beat", "0 start up"], log.Lines);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal("up", state.GetCurrent(1)?.Animation.Name);
        // Counts the empty track 0 and the playing track 1; the emptied track 2 is gone from the
        // end.
        Assert.Equal(2, state.Tracks.Count);
    }
}
