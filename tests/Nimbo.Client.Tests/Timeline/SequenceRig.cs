using System.Globalization;
using Nimbo.Client.Tests.Host.Scripting;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>
/// A world with the registered script host (so calls by module and function name reach its state), a
/// timeline player "Skill" whose timeline the test fills with tracks, and a recording effect road. Script
/// functions, module functions and the effect road all append to one ordered log.
/// </summary>
internal sealed class SequenceRig : IDisposable
{
    public const float Frame = 0.25f;

    private readonly ScriptHostEnvironment _env = new();

    public SequenceRig()
    {
        Host = _env.AddHost();
        Lua = Host.lua!;
        Lua.DoString("calls = {}");
        Player = new SceneObject("Skill");
        Director = Player.AddComponent<PlayableDirector>();
        Director.playOnAwake = false;
        Director.playableAsset = Timeline;
        Effects = new RecordingEffects(this);
        TimelineEffects.Override = Effects;
    }

    public LuaManager Host { get; }
    public LuaState Lua { get; }
    public TimelineAsset Timeline { get; } = new();
    public SceneObject Player { get; }
    public PlayableDirector Director { get; }
    public RecordingEffects Effects { get; }
    public IEnumerable<string> Errors => _env.Errors;

    /// <summary>Frames stepped since the last <see cref="Play"/>; the first one after a start evaluates the start time.</summary>
    public int FrameIndex { get; private set; } = -1;

    public T Track<T>(string name) where T : TrackAsset, new() => Timeline.CreateTrack<T>(name);

    /// <summary>A script function that appends <paramref name="tag"/> to the log.</summary>
    public LuaFunction Function(string tag)
        => (LuaFunction)Lua.DoString("local tag = ... return function() calls[#calls + 1] = tag end", "=fn", tag)[0]!;

    /// <summary>Defines <paramref name="module"/>.<paramref name="function"/> appending its name and its arguments to the log.</summary>
    public void ModuleFunction(string module, string function)
        => Lua.DoString($$"""
            {{module}} = {{module}} or {}
            function {{module}}.{{function}}(...)
                local parts = { "{{module}}.{{function}}" }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, " ")
            end
            """);

    public void Note(string entry) => Lua.DoString("calls[#calls + 1] = ...", "=note", entry);

    /// <summary>The log in call order.</summary>
    public string[] Calls()
    {
        object?[] r = Lua.DoString("return table.concat(calls, '|')");
        string joined = (string)r[0]!;
        return joined.Length == 0 ? [] : joined.Split('|');
    }

    public void ClearCalls() => Lua.DoString("calls = {}");

    public void Play()
    {
        Director.Play();
        FrameIndex = -1;
    }

    /// <summary>One frame of <see cref="Frame"/> seconds.</summary>
    public void Step()
    {
        _env.World.Step(Frame);
        FrameIndex++;
    }

    /// <summary>Steps <paramref name="frames"/> frames and returns, per log entry added, the frame it came in.</summary>
    public List<(int Frame, string Call)> Run(int frames)
    {
        var seen = new List<(int, string)>();
        int known = Calls().Length;
        for (int i = 0; i < frames; i++)
        {
            Step();
            string[] now = Calls();
            for (int k = known; k < now.Length; k++) seen.Add((FrameIndex, now[k]));
            known = now.Length;
        }
        return seen;
    }

    public void Dispose()
    {
        TimelineEffects.Override = null;
        _env.Dispose();
    }

    /// <summary>The effect road of the tracks, recording spawns and effect ends (the ends also into the log).</summary>
    internal sealed class RecordingEffects(SequenceRig rig) : ITimelineEffects
    {
        public List<Spawn> Spawns { get; } = new();

        public void LoadEffect(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, object?[] parameters)
            => Spawns.Add(new Spawn(effName, poolName, folder, parentTrans, func, null, parameters));

        public void LoadEffectwithSpeed(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, float speed, object?[] parameters)
            => Spawns.Add(new Spawn(effName, poolName, folder, parentTrans, func, speed, parameters));

        public bool TryDestroySelf(SceneObject effect)
        {
            rig.Note("end effect " + effect.Name);
            return true;
        }
    }

    internal sealed record Spawn(string EffName, string PoolName, string Folder, Transform Parent, FuncCommonCallback? Func, float? Speed, object?[] Parameters)
    {
        public string Describe() => EffName + "@" + Parent.Name + " " + string.Join(",", Parameters.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));
    }
}
