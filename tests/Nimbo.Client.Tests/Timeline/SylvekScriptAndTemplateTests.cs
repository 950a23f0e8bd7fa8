/*
 * Checks that a path works when it is set up from outside C#: by a Lua chunk, which builds
 * waypoints and callbacks and plays the path, and by a JSON template, which creates the component
 * with its fields filled in. The first test hands the path to the chunk as its argument and reads
 * the chunk's return values in order. The second instantiates the template, then moves the
 * timeline's clock and steps the world.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class SylvekScriptAndTemplateTests
{
    [Fact]
    public void Scripts_reach_the_path_animator_in_its_module_and_make_its_callbacks_from_functions()
    {
        using var rig = new PathRig();
        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            local path = ...
            local a, b = SylvekPath.Waypoint(), SylvekPath.Waypoint()
            b.position = Vector3(4, 0, 0)
            b.velocity = 3
            path.Waypoints = { a, b }
            local stops, changes = 0, {}
            path.onStopMove = SylvekPath.Sylvek.OnStopMove(function() stops = stops + 1 end)
            path.waypointChanged = SylvekPath.Sylvek.WaypointChangedEvent(function(i) changes[#changes + 1] = i end)
            path.velocityBias = 2
            path:Play()
            local playing = path.IsPlaying
            path:Stop()
            return stops, playing, path.IsPlaying, path:computeVelocityAtPos(1), SylvekPath.Sylvek.UpdateModeType.FixedUpdate,
                SylvekPath.Waypoint.VelocityVariation.Fast
            """, "=sylvek", rig.Path);

        // Stop calls back once because the path was playing. Numbers come back from Lua as
        // doubles, enum members too: FixedUpdate as 1 and Fast as 2.
        Assert.Equal(1.0, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Equal(3.0, results[3]);
        Assert.Equal(1.0, results[4]);
        Assert.Equal(2.0, results[5]);
        // The Lua table has become the path's waypoint array, and the bias written by the chunk is
        // visible here.
        Assert.Equal(2, rig.Path.WaypointCount);
        Assert.Equal(2f, rig.Path.velocityBias);
    }

    [Fact]
    public void A_path_object_authored_in_a_template_samples_on_its_first_frame_and_plays_by_itself()
    {
        using var env = new ClientTestEnvironment();
        TemplateDocument document = TemplateDocument.Parse("""
            {
              "name": "Skill",
              "components": [ { "type": "ManualTimeline" } ],
              "children": [
                { "name": "Car" },
                {
                  "name": "Path",
                  "components": [ {
                    "type": "Sylvek",
                    "fields": {
                      "waypoints": [
                        { "position": [0, 0, 0], "inTangent": [0, 0, 0], "outTangent": [0, 0, 0], "velocity": 2 },
                        { "position": [6, 0, 0], "inTangent": [0, 0, 0], "outTangent": [0, 0, 0], "outVariation": "Fast" }
                      ],
                      "target": { "ref": "Car" },
                      "autoStart": true,
                      "presampledPath": true,
                      "samplesNum": 25,
                      "velocityBias": 1
                    }
                  } ]
                }
              ]
            }
            """, "skill.prefab");
        SceneObject skill = document.Instantiate();
        var path = skill.Transform.Find("Path")!.SceneObject.GetComponent<Sylvek>()!;
        var clock = skill.GetComponent<ManualTimeline>()!;
        Assert.Equal(2, path.waypoints.Length);
        Assert.Equal(Waypoint.VelocityVariation.Fast, path.waypoints[1].outVariation);
        Assert.Equal(1f, path.waypoints[1].velocity); // fields not given keep the constructor's values

        // The first frame both starts the path through autoStart and takes the 25 samples; the
        // test calls neither Play nor UpdatePathSamples.
        env.World!.Step(0.016f);
        Assert.True(path.IsPlaying);
        Assert.Equal(25, path.PositionSamples!.Length);
        Assert.Equal(6f, path.TotalDistance, 3);

        clock.Time = 0.046;
        env.World.Step(0.016f);
        Assert.True(path.currentPos > 0f);
        // With zero tangents the Bezier's x would be 6 · (3t² − 2t³). That x equals 6 times
        // currentPos shows the target is placed by share of the length, from the samples.
        Assert.Equal(6f * path.currentPos, skill.Transform.Find("Car")!.Position.x, 3);
    }
}
