using Nimbo.Engine;

namespace SylvekPath;

/// <summary>An engine timeline player seen as the path animator's clock.</summary>
internal sealed class DirectorClock(PlayableDirector director) : ITimelineClock
{
    public PlayableDirector Director { get; } = director;

    public double Time => Director.Time;

    /// <summary>The clock on <paramref name="from"/>'s object or its nearest ancestor that has one; the first such component of that object.</summary>
    public static ITimelineClock? Nearest(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.GetComponents<Component>())
            {
                if (EngineObject.IsNullOrDestroyed(c)) continue;
                if (c is PlayableDirector director) return new DirectorClock(director);
                if (c is ITimelineClock clock) return clock;
            }
        }
        return null;
    }
}
