/*
 * Tests how path clips of the new and the old generation bend a path's waypoints while they play,
 * and how they restore them afterwards. The constructor builds the path below the rig's player,
 * and a test then adds a track, configures it through C# or Lua, starts the director and steps
 * frames by hand. Assertions compare the live waypoints with the authored ones at chosen clock
 * times, and the rig's recorded calls and errors show when end functions ran. Configuration has to
 * come before Play, and frame counts are tied to the clip running from 1 s to 2 s.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using SylvekPath;
using SylvekTimeline;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>
/// A path object "Path" at local position L under "Holder" at local position Q, under the player "Skill";
/// a path clip from 1 s to 2 s on a 3 s timeline, run in frames of 0.25 s.
/// </summary>
[Collection("World")]
public sealed class PathTrackTests : IDisposable
{
    /// <summary>
    /// The two offsets turn a position given by a script into the waypoint's local value: (20, 5,
    /// 0) - L - Q = (9, 3, 0). The expectations rely on the player adding no offset of its own.
    /// </summary>
    private static readonly Vector3 L = new(1, 2, 0);
    private static readonly Vector3 Q = new(10, 0, 0);
    /// <summary>
    /// The first waypoint lies at the origin, so a restore that took a zero vector to mean "nothing
    /// saved" would fail these tests.
    /// </summary>
    private static readonly Vector3[] Original = [new(0, 0, 0), new(4, 1, 0), new(8, 0, 0)];

    /// <summary>
    /// Field initialisers run before the constructor body, so the rig's player is there to be the
    /// parent of "Holder".
    /// </summary>
    private readonly TrackRig _rig = new();
    private readonly Sylvek _path;
    private readonly SceneObject _car;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this setup runs every time and no bent
    /// path carries over into another test.
    /// </summary>
    public PathTrackTests()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(_rig.Player.Transform, false);
        holder.Transform.LocalPosition = Q;
        var pathObject = new SceneObject("Path");
        pathObject.Transform.SetParent(holder.Transform, false);
        pathObject.Transform.LocalPosition = L;
        _path = pathObject.AddComponent<Sylvek>();
        // The in-tangents are nonzero so that a tangent overwritten with zero, or not restored,
        // can be told from an untouched one.
        _path.waypoints = Original.Select(p => new Waypoint { position = p, inTangent = new Vector3(0, 0, -1) }).ToArray();
        _car = new SceneObject("Car");
        // Three seconds leave one second before and one after the clip, so frames outside it can
        // be checked and a looping pass lasts 12 frames.
        _rig.Timeline.fixedDuration = 3;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Adds the new-generation track with a clip that starts at 1 s and lasts 1 s. Tests that drop
    /// the returned track still reach it, because the script-facing methods are given the name
    /// "Move".
    /// </summary>
    private SylvekControlTrack NewTrack()
    {
        var track = _rig.Timeline.CreateTrack<SylvekControlTrack>("Move");
        track.CreateClip(new SylvekClipAsset(), 1, 1);
        return track;
    }

    /// <summary>
    /// The first frame after Play evaluates time 0, so n frames end at (n - 1) * 0.25 s: 5 frames
    /// reach 1.0 s, where the clip starts, and 9 reach 2.0 s, where it ends.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rig.World.Step(0.25f);
    }

    /// <summary>
    /// Builds a new array on each read, so a result kept from before Play can be compared with the
    /// path after the clip has bent it.
    /// </summary>
    private Vector3[] Points => _path.waypoints.Select(w => w.position).ToArray();

    [Fact]
    public void The_start_point_is_bent_to_the_scripts_position_while_the_clip_plays_and_put_back_after()
    {
        SylvekControlTrack track = NewTrack();
        var s = new Vector3(20, 5, 0);
        MethodExtensionForTimeline.SetSylvekParam(_rig.Director, "Move", s, true, "Path", _rig.Function("end"));
        _rig.Director.SetGenericBinding(track, _car);
        _rig.Director.Play();

        Frames(4); // 0, 0.25, 0.5, 0.75
        Assert.False(_path.IsPlaying);
        Assert.Equal(Original, Points);

        Frames(1); // 1.0: the clip starts
        Assert.True(_path.IsPlaying);
        Assert.Same(_car.Transform, _path.target);
        // Only waypoint 0 changes, to (9, 3, 0) in the path's local space; the end function must
        // not have run yet.
        Assert.Equal([s - L - Q, Original[1], Original[2]], Points);
        Assert.Empty(_rig.Calls());

        Frames(4); // 2.0: the clip ends
        Assert.False(_path.IsPlaying);
        Assert.Equal(Original, Points); // the first waypoint lay at the origin and is put back there
        Assert.Equal(["end"], _rig.Calls());
        // These frames go on to the timeline's 3 s end and must not call the end function a second
        // time.
        Frames(4);
        Assert.Equal(["end"], _rig.Calls());
    }

    [Fact]
    public void The_path_animator_runs_on_the_players_clock()
    {
        SylvekControlTrack track = NewTrack();
        // Here the path object is given by its route below the player, "Holder/Path", where other
        // tests give only "Path". The null means no end function.
        MethodExtensionForTimeline.SetSylvekTrack(_rig.Director, "Move", "Holder/Path", null);
        _rig.Director.SetGenericBinding(track, _car);
        _rig.Director.Play();

        Frames(7); // 1.5 s

        // Seven frames end at 6 * 0.25 = 1.5 s. The path's lastTime has to show the director's
        // time, not the 0.5 s elapsed within the clip.
        Assert.Equal(1.5, _path.pbDirector!.Time);
        Assert.Equal(1.5f, _path.lastTime);
        Assert.True(_path.currentPos > 0f);
        Assert.DoesNotContain(_rig.Errors, l => l.Contains("sylvek", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Positions_are_applied_before_the_start_point_and_the_restore_puts_back_the_path_as_it_was()
    {
        NewTrack();
        // Two positions for three waypoints: the third waypoint has no entry and must keep its
        // authored place.
        Vector3[] positions = [new(2, 2, 0), new(5, 5, 0)];
        var s = new Vector3(30, 0, 0);
        MethodExtensionForTimeline.SetSylvekParamWithMultiplePos(_rig.Director, "Move", positions, "Path", null);
        MethodExtensionForTimeline.SetSylvekParam(_rig.Director, "Move", s, true, "Path", null);
        _rig.Director.Play();

        Frames(5);
        // Waypoint 0 shows the start point, (30, 0, 0) - L - Q = (19, -2, 0), so it was written
        // over positions[0]. Waypoint 1 equals positions[1] unchanged: entries of the array are
        // local values and lose no parent offset.
        Assert.Equal([s - L - Q, positions[1], Original[2]], Points);

        Frames(4);
        // The start was saved before positions[0] was applied; the waypoint at the origin goes back there.
        Assert.Equal(Original, Points);
    }

    [Fact]
    public void In_tangents_are_bent_while_the_clip_plays_without_touching_the_out_tangents_and_put_back_after()
    {
        SylvekControlTrack track = NewTrack();
        Vector3[] tangents = [new(1, 1, 0), new(-2, 0, 0), new(0, 3, 0), new(9, 9, 9)];
        track.SetSylvekName("Path");
        track.SetInTangents(tangents);
        _rig.Director.Play();
        Vector3[] InTangents() => _path.waypoints.Select(w => w.inTangent).ToArray();
        Vector3[] OutTangents() => _path.waypoints.Select(w => w.outTangent).ToArray();
        // Taken before any frame runs, as the reference for both out-tangent checks.
        Vector3[] outBefore = OutTangents();

        Frames(5); // 1.0: the clip starts
        Assert.Equal(tangents[..3], InTangents()); // the array is longer than the path: used up to the waypoint count
        Assert.Equal(outBefore, OutTangents());
        Assert.Equal(Original, Points);

        Frames(4); // 2.0: the clip ends
        Assert.All(InTangents(), t => Assert.Equal(new Vector3(0, 0, -1), t));
        Assert.Equal(outBefore, OutTangents());
    }

    [Theory]
    [InlineData(false, "Other")]
    [InlineData(true, "Car")]
    public void The_object_on_the_path_comes_from_the_tracks_binding_at_every_build(bool bind, string expected)
    {
        SylvekControlTrack track = NewTrack();
        var other = new SceneObject("Other");
        track.SetObjOnPath(other);
        track.SetSylvekName("Path");
        // The target is set by hand so that the unbound case has something to keep; "Other" is
        // expected there because the clip leaves it alone.
        _path.target = other.Transform;
        if (bind) _rig.Director.SetGenericBinding(track, _car);
        else _rig.Director.sceneBindings = [new DirectorSceneBinding { streamName = "Elsewhere", value = _car }];
        _rig.Director.Play();

        Frames(5);

        Assert.Equal(expected, _path.target!.Name);
        SylvekClipData clip = _rig.Behaviours<SylvekClipData>().Single();
        // Building the graph replaces what SetObjOnPath stored: without a binding the clip's
        // object is null, although "Other" was set on the track.
        Assert.Equal(bind ? _car : null, clip.objOnPath);
    }

    [Fact]
    public void Without_a_path_object_the_clip_neither_plays_nor_bends_but_still_calls_its_function()
    {
        NewTrack();
        MethodExtensionForTimeline.SetSylvekParam(_rig.Director, "Move", new Vector3(9, 9, 0), false, "NoSuchPath", _rig.Function("end"));
        _rig.Director.Play();

        // Nine frames reach 2.0 s, so the clip has both started and ended by the time of the
        // checks.
        Frames(9);

        Assert.False(_path.IsPlaying);
        Assert.Equal(Original, Points);
        Assert.Equal(["end"], _rig.Calls());
    }

    [Fact]
    public void On_a_looping_timeline_the_scripts_end_point_applies_in_the_first_pass_of_each_graph_only()
    {
        NewTrack();
        var e = new Vector3(40, 0, 0);
        MethodExtensionForTimeline.SetSylvekParam(_rig.Director, "Move", e, false, "Path", _rig.Function("end"));
        _rig.Director.wrapMode = DirectorWrapMode.Loop;
        _rig.Director.Play();

        Frames(5); // 1.0
        // The end point goes to the last waypoint: (40, 0, 0) - L - Q = (29, -2, 0).
        Assert.Equal(e - L - Q, Points[2]);
        // Frame 17 evaluates 16 * 0.25 = 4.0 s, which is 1.0 s into the second 3 s pass.
        Frames(12); // 4.0: the clip of the second pass starts
        Assert.True(_path.IsPlaying);
        Assert.Equal(Original[2], Points[2]);
        Assert.Equal(["end"], _rig.Calls());

        // The stop comes while the second pass's clip is playing, and ending it this way calls the
        // function again, hence two entries.
        _rig.Director.Stop();
        Assert.Equal(["end", "end"], _rig.Calls());
        _rig.Director.Play();
        Frames(5);
        Assert.Equal(e - L - Q, Points[2]); // the template still holds the scripts' choice
    }

    [Fact]
    public void An_authored_start_point_applies_in_every_pass_of_a_looping_timeline()
    {
        SylvekControlTrack track = NewTrack();
        var s = new Vector3(20, 5, 0);
        // The start point is written straight into the asset's clip data, not through the
        // script-facing methods; that is what makes it last beyond the first pass.
        SylvekClipData template = ((SylvekClipAsset)track.GetClips()[0].Asset!).sylvekClipData;
        template.ChangeStartPosition = true;
        template.StartPosition = s;
        track.SetSylvekName("Path");
        var first = new Vector3(-1, 0, 0);
        // Waypoint 0 is moved off the origin, so the restore has to bring back (-1, 0, 0), which
        // differs from both zero and the bent value.
        _path.waypoints[0].position = first;
        _rig.Director.wrapMode = DirectorWrapMode.Loop;
        _rig.Director.Play();

        Frames(5); // 1.0
        Assert.Equal(s - L - Q, Points[0]);
        Frames(4); // 2.0: the clip ends
        Assert.Equal(first, Points[0]);
        Frames(8); // 4.0: the clip of the second pass starts
        Assert.True(_path.IsPlaying);
        Assert.Equal([s - L - Q, Original[1], Original[2]], Points);
    }

    [Fact]
    public void Scripts_configure_the_path_track_directly_in_its_module()
    {
        SylvekControlTrack track = NewTrack();

        // The director reaches the chunk as its "..." argument. Function "lua" appends to the
        // global calls table, which is where the rig reads its recorded calls.
        _rig.Lua.DoString("""
            local director = ...
            local track = MethodExtensionForTimeline.GetTrackByName(director, "Move")
            track:SetSylvekName("Path")
            track:SetEndPosition(Vector3(7, 7, 0))
            track:SetPositions({ Vector3(1, 0, 0) })
            track:SetLuaFunc(function() calls[#calls + 1] = "lua" end)
            local fresh = SylvekTimeline.SylvekControlTrack()
            local old = oldTimllines.SylvekTrack()
            old.luaFunc = function() end
            assert(fresh ~= nil and old.luaFunc ~= nil)
            """, "=path", _rig.Director);

        SylvekClipData data = ((SylvekClipAsset)track.GetClips()[0].Asset!).sylvekClipData;
        // The end position is stored exactly as given; setting it also raises putInChangeEnd.
        // Parent offsets are not taken off in the stored data.
        Assert.Equal(("Path", new Vector3(7, 7, 0), true), (data.SylvekName, data.EndPostion, data.putInChangeEnd));
        Assert.Equal([new Vector3(1, 0, 0)], data.Positions!);
        _rig.Director.Play();
        Frames(9);
        Assert.Equal(["lua"], _rig.Calls());
    }

    [Fact]
    public void The_old_path_clip_bends_the_authored_values_and_calls_the_tracks_function_at_its_end()
    {
        var track = _rig.Timeline.CreateTrack<oldTimllines.SylvekTrack>("Old Move");
        var s = new Vector3(20, 5, 0);
        track.CreateClip(new SylvekTimeLineBehaviour
        {
            ObjName = "Path",
            StartPosition = s,
            Positions = [Vector3.zero, new Vector3(6, 6, 0)],
        }, 1, 1);
        track.luaFunc = _rig.Function("old");
        // The car starts inactive so that the later ActiveSelf check proves the clip switched on
        // its bound object.
        _car.SetActive(false);
        _rig.Director.SetGenericBinding(track, _car);
        _rig.Director.wrapMode = DirectorWrapMode.Loop;
        _rig.Director.Play();

        Frames(5); // 1.0
        Assert.True(_car.ActiveSelf);
        Assert.Same(_car.Transform, _path.target);
        Assert.Equal([s - L - Q, new Vector3(6, 6, 0), Original[2]], Points); // a zero entry is not written
        Assert.Empty(_rig.Calls());

        Frames(4); // 2.0: the second pause of the clip
        Assert.Equal(Original, Points); // the waypoint at the origin is put back too
        Assert.Equal(["old"], _rig.Calls());
        Assert.Empty(_rig.Errors);

        // Frame 21 evaluates 5.0 s, which is 2.0 s into the second pass. The third pause logs an
        // error and does not call the function again.
        Frames(12); // the next pass starts and ends the clip again (5 s): a third pause
        Assert.Equal(["old"], _rig.Calls());
        Assert.Single(_rig.Errors, l => l.StartsWith("Error: Sylvek clip \"Path\" paused 3 times", StringComparison.Ordinal));
    }

    /// <summary>How each case bends the path: a clip of either generation, with waypoint 1's in-tangent at the origin.</summary>
    public static TheoryData<string> Bends => new()
    {
        "new start", "new end", "new positions", "new in-tangents", "old start", "old end", "old positions", "old in-tangents",
    };

    /// <summary>
    /// Sets up one bend per case name: the prefix picks the clip generation and the rest picks the
    /// value. The default arms take the in-tangent cases, so a name added to Bends without its own
    /// arm would silently test in-tangents.
    /// </summary>
    private void Configure(string bend)
    {
        Vector3 s = new(20, 5, 0);
        Vector3[] values = [new(2, 2, 0), new(5, 5, 0), new(9, 9, 0)];
        if (bend.StartsWith("new", StringComparison.Ordinal))
        {
            SylvekControlTrack track = NewTrack();
            track.SetSylvekName("Path");
            switch (bend)
            {
                case "new start": track.SetStartPostion(s); break;
                case "new end": track.SetEndPosition(s); break;
                case "new positions": track.SetPositions(values); break;
                default: track.SetInTangents(values); break;
            }
            return;
        }
        // Old clips carry their values on the behaviour itself, so it is filled in before
        // CreateClip receives it.
        var clip = new SylvekTimeLineBehaviour { ObjName = "Path" };
        switch (bend)
        {
            case "old start": clip.StartPosition = s; break;
            case "old end": clip.EndPosition = s; break;
            case "old positions": clip.Positions = values; break;
            default: clip.InTangents = values; break;
        }
        _rig.Timeline.CreateTrack<oldTimllines.SylvekTrack>("Old Move").CreateClip(clip, 1, 1);
    }

    [Theory]
    [MemberData(nameof(Bends))]
    public void A_waypoint_or_tangent_at_the_origin_that_a_clip_bent_is_put_back_after_every_play(string bend)
    {
        _path.waypoints[1].inTangent = Vector3.zero;
        _path.waypoints[2].position = Vector3.zero; // the last waypoint at the origin too
        Vector3[] InTangents() => _path.waypoints.Select(w => w.inTangent).ToArray();
        // Both snapshots are taken after the zeros are written and before the clip is configured,
        // so they hold the state each play must return to.
        Vector3[] positions = Points, tangents = InTangents();
        Configure(bend);

        // The second play shows that the first restore left the path and the clip fit to bend and
        // restore again.
        for (int play = 0; play < 2; play++)
        {
            _rig.Director.Play();
            Frames(5); // 1.0: the clip starts
            Assert.True(_path.IsPlaying);
            // Guards against an empty pass: if the clip changed nothing, the restore checks below
            // would succeed without testing anything.
            Assert.False(positions.SequenceEqual(Points) && tangents.SequenceEqual(InTangents()), "the clip bends the path");
            Frames(4); // 2.0: the clip ends
            Assert.Equal(positions, Points);
            Assert.Equal(tangents, InTangents());
            _rig.Director.Stop();
        }
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Zero_authored_values_of_an_old_clip_leave_their_waypoints_as_they_are()
    {
        var bent = new Vector3(6, 6, 0);
        // Waypoint 1 gets a nonzero in-tangent, so a zero entry written by mistake would show.
        _path.waypoints[1].inTangent = new Vector3(3, 3, 3);
        _rig.Timeline.CreateTrack<oldTimllines.SylvekTrack>("Old Move").CreateClip(new SylvekTimeLineBehaviour
        {
            ObjName = "Path",
            StartPosition = Vector3.zero,
            EndPosition = Vector3.zero,
            Positions = [Vector3.zero, bent, Vector3.zero],
            InTangents = [Vector3.zero, Vector3.zero],
        }, 1, 1);
        _rig.Director.Play();

        Frames(5);
        // Waypoint 2 is the telling one: (8, 0, 0) would become the origin if the zero end
        // position or the zero third entry were written. Waypoint 0 is at the origin anyway.
        Assert.Equal([Original[0], bent, Original[2]], Points);
        Assert.Equal([new Vector3(0, 0, -1), new Vector3(3, 3, 3), new Vector3(0, 0, -1)], _path.waypoints.Select(w => w.inTangent));
        Frames(4);
        Assert.Equal(Original, Points);
    }
}
