/*
 * Drives a LuaLooper through world steps and checks what scripts see of the frame loop: the update
 * beats, the release collection after the late beat, and routines that wait. Start wires a world,
 * a state and a looper together; each test then registers script callbacks, calls world.Step and
 * reads the results back from Lua globals or the captured log. Nothing advances between steps, so
 * frame numbers and counts are exact.
 */
using Nimbo.Engine;

namespace Nimbo.Lua.Tests.Runtime;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others in it.
/// </summary>
[Collection("World")]
public sealed class LooperTests
{
    /// <summary>
    /// Looper and state need each other: the looper drives the beats of its State, and the state
    /// starts routines on its RoutineHost. The caller owns the world and the state and must dispose
    /// both.
    /// </summary>
    private static (World World, LuaState Lua, LuaLooper Looper) Start()
    {
        var world = new World();
        var lua = new LuaState();
        var host = new SceneObject("LuaHost");
        LuaLooper looper = host.AddComponent<LuaLooper>();
        looper.State = lua;
        lua.RoutineHost = looper;
        return (world, lua, looper);
    }

    [Fact]
    public void BeatsFireWithFrameAndPhysicsTimes()
    {
        var (world, lua, _) = Start();
        using (world)
        using (lua)
        {
            // The fixed beat is added with an owner table, which arrives as the first argument,
            // before the time step.
            lua.DoString("""
                updates, lates, fixeds = {}, 0, {}
                UpdateBeat:Add(function(dt, udt) updates[#updates + 1] = { dt, udt } end)
                LateUpdateBeat:Add(function() lates = lates + 1 end)
                local owner = { name = "owner" }
                FixedUpdateBeat:Add(function(self, dt) fixeds[#fixeds + 1] = self.name .. ":" .. dt end, owner)
                """);
            // At half speed a 0.1 step gives a scaled dt of 0.05 and an unscaled one of 0.1.
            Time.TimeScale = 0.5f;
            world.Step(0.1f);
            world.Step(0.1f);
            Assert.Equal(2.0, lua.DoString("return #updates")[0]);
            Assert.Equal(0.05, (double)lua.DoString("return updates[1][1]")[0]!, 5);
            Assert.Equal(0.1, (double)lua.DoString("return updates[1][2]")[0]!, 5);
            Assert.Equal(2.0, lua["lates"]);
            Assert.True((double)lua.DoString("return #fixeds")[0]! >= 2);
            // The float 0.02 widened to a double prints as 0.01999..., hence the odd prefix.
            Assert.StartsWith("owner:0.0199", (string)lua.DoString("return fixeds[1]")[0]!);
        }
    }

    [Fact]
    public void ErrorInABeatIsLoggedWithTracebackAndTheNextFrameRuns()
    {
        using var log = new LogCapture();
        var (world, lua, _) = Start();
        using (world)
        using (lua)
        {
            // The first callback counts before it fails, and the second is registered after it, so
            // both counters reaching 2 shows that an error stops neither the other callbacks nor
            // the next frame.
            lua.DoString("""
                frames = 0
                local function explode() error("beat-failure-4417") end
                UpdateBeat:Add(function() frames = frames + 1 explode() end)
                UpdateBeat:Add(function() after = (after or 0) + 1 end)
                """, "@beat.lua");
            world.Step(0.016f);
            world.Step(0.016f);
            Assert.Equal(2.0, lua["frames"]);
            Assert.Equal(2.0, lua["after"]);
            string[] errors = log.Containing("beat-failure-4417", LogLevel.Error).ToArray();
            // One log entry per failing frame, not one for the whole run.
            Assert.Equal(2, errors.Length);
            Assert.Contains("stack traceback", errors[0]);
            Assert.Contains("explode", errors[0]);
        }
    }

    [Fact]
    public void LateBeatIsFollowedByOneCollectionStep()
    {
        var (world, lua, looper) = Start();
        using (world)
        using (lua)
        {
            // Five releases with a budget of three leave 5 - 3 = 2 after the first frame and none
            // after the second.
            looper.CollectStepBudget = 3;
            lua.CollectReleased(-1);
            for (int i = 0; i < 5; i++) ((LuaFunction)lua.DoString("return function() end")[0]!).Release();
            world.Step(0.016f);
            Assert.Equal(2, lua.Context.PendingReleases);
            world.Step(0.016f);
            Assert.Equal(0, lua.Context.PendingReleases);
        }
    }

    [Fact]
    public void ClosedStateStopsTheBeats()
    {
        var (world, lua, _) = Start();
        using (world)
        {
            lua.DoString("UpdateBeat:Add(function() error('must not run') end)");
            // The state closes while the world lives on, so the step below must pass without
            // running the callback or throwing.
            lua.Dispose();
            world.Step(0.016f);
        }
    }

    [Fact]
    public void RoutinesWaitForSecondsFramesPhysicsStepsAndEndOfFrame()
    {
        var (world, lua, _) = Start();
        using (world)
        using (lua)
        {
            // Each mark records the frame in which the routine resumed. The body runs at once up
            // to its first wait, so "start" carries frame 0, and the extra arguments of
            // StartCoroutine reach the function as a and b.
            lua.DoString("""
                trace = {}
                local function mark(s) trace[#trace + 1] = s .. "@" .. Time.FrameCount end
                StartCoroutine(function(a, b)
                  mark("start" .. a .. b)
                  WaitForFrame()
                  mark("frame")
                  WaitForSeconds(0.05)
                  mark("seconds")
                  WaitForFixedUpdate()
                  mark("fixed")
                  WaitForEndOfFrame()
                  mark("end")
                end, "x", "y")
                """);
            // Eight steps leave room for all five marks to be written.
            for (int i = 0; i < 8; i++) world.Step(0.02f);
            object?[] trace = ((LuaTable)lua["trace"]!).ToArray();
            Assert.Equal("startxy@0", trace[0]);
            Assert.Equal("frame@1", trace[1]);
            Assert.StartsWith("seconds@", (string)trace[2]!);
            Assert.Equal(5, trace.Length);
            int secondsFrame = int.Parse(((string)trace[2]!).Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
            // The wait of 0.05 s is 2.5 steps of 0.02 s; counted from frame 1 it ends between
            // frames 3 and 4, so either is accepted.
            Assert.InRange(secondsFrame, 3, 4);
        }
    }

    [Fact]
    public void RoutineWaitsForANativeEnumerator()
    {
        var (world, lua, _) = Start();
        using (world)
        using (lua)
        {
            var pending = new PendingWork(3);
            lua["work"] = pending;
            lua.DoString("StartCoroutine(function() Yield(work) doneAt = Time.FrameCount end)");
            for (int i = 0; i < 6; i++) world.Step(0.02f);
            Assert.True(pending.Polls >= 3);
            // Polls fall in frames 0, 1 and 2. The third returns false, so the routine goes on in
            // frame 2 although six steps are run.
            Assert.Equal(2.0, lua["doneAt"]);
        }
    }

    [Fact]
    public void StoppedAndFailingRoutinesEndQuietly()
    {
        using var log = new LogCapture();
        var (world, lua, _) = Start();
        using (world)
        using (lua)
        {
            // One routine loops until it is stopped from outside, the other fails by itself after
            // one frame.
            lua.DoString("""
                ticks = 0
                co = StartCoroutine(function() while true do ticks = ticks + 1 WaitForFrame() end end)
                StartCoroutine(function() WaitForFrame() error("routine-failure-9921") end)
                """);
            world.Step(0.02f);
            world.Step(0.02f);
            lua.DoString("StopCoroutine(co)");
            // Taken after the stop, so an unchanged value one step later proves that the loop no
            // longer resumes.
            double ticks = (double)lua["ticks"]!;
            world.Step(0.02f);
            Assert.Equal(ticks, lua["ticks"]);
            Assert.Single(log.Containing("routine-failure-9921", LogLevel.Error));
            // Both ways of ending must take the routine off the running count.
            Assert.Equal(0, lua.Context.RunningRoutineCount);
        }
    }

    /// <summary>A native enumerator that is done after a number of polls (like an asset handle).</summary>
    private sealed class PendingWork(int frames) : System.Collections.IEnumerator
    {
        public int Polls { get; private set; }
        public object? Current => null;
        /// <summary>
        /// With frames = 3 the first two polls return true and the third false.
        /// </summary>
        public bool MoveNext() => ++Polls < frames;
        public void Reset() { }
    }
}
