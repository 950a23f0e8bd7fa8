using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>A world, a script state, and a timeline player "Skill" whose timeline the test fills with tracks.</summary>
internal sealed class TrackRig : IDisposable
{
    public TrackRig()
    {
        Env = new ClientTestEnvironment();
        Log = new LogCapture();
        Lua = new LuaState();
        Lua.DoString("calls = {}");
        Player = new SceneObject("Skill");
        Director = Player.AddComponent<PlayableDirector>();
        Director.playOnAwake = false;
        Director.playableAsset = Timeline;
    }

    public ClientTestEnvironment Env { get; }
    public LogCapture Log { get; }
    public LuaState Lua { get; }
    public TimelineAsset Timeline { get; } = new();
    public SceneObject Player { get; }
    public PlayableDirector Director { get; }
    public World World => Env.World!;

    /// <summary>A track of <typeparamref name="T"/> with one clip per asset, at 1 s intervals from <paramref name="firstStart"/>.</summary>
    public T Track<T>(string name, params PlayableAsset[] clips) where T : TrackAsset, new() => Track<T>(name, 0, clips);

    public T Track<T>(string name, double firstStart, params PlayableAsset[] clips) where T : TrackAsset, new()
    {
        T track = Timeline.CreateTrack<T>(name);
        for (int i = 0; i < clips.Length; i++) track.CreateClip(clips[i], firstStart + i, 1);
        return track;
    }

    /// <summary>A script function that appends <paramref name="tag"/> to the global list "calls".</summary>
    public LuaFunction Function(string tag)
        => (LuaFunction)Lua.DoString("local tag = ... return function() calls[#calls + 1] = tag end", "=fn", tag)[0]!;

    /// <summary>The tags the script functions appended, in call order.</summary>
    public string[] Calls()
    {
        object?[] r = Lua.DoString("return table.concat(calls, ',')");
        string joined = (string)r[0]!;
        return joined.Length == 0 ? [] : joined.Split(',');
    }

    /// <summary>The behaviours of type <typeparamref name="T"/> in the player's current graph.</summary>
    public T[] Behaviours<T>() where T : class
        => Director.PlayableGraph!.Nodes.Select(n => n.GetBehaviour()).OfType<T>().ToArray();

    public void Dispose()
    {
        Lua.Dispose();
        Log.Dispose();
        Env.Dispose();
    }
}
