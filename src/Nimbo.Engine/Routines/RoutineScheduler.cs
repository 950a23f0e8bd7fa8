using System.Collections;

namespace Nimbo.Engine;

/// <summary>Keeps the running routines in start order and resumes them at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly WorldClock _clock;
    private readonly List<Routine> _running = new();

    public RoutineScheduler(WorldClock clock) { _clock = clock; }

    public int Count => _running.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        _running.Add(routine);
        routine.Advance(_clock);
        return routine;
    }

    public void StopAll(Behaviour host)
    {
        foreach (Routine r in _running)
            if (r.Host == host) r.Finish();
    }

    public void StopAllOn(SceneObject owner)
    {
        foreach (Routine r in _running)
            if (!r.IsDone && r.Host.SceneObject == owner) r.Finish();
    }

    /// <summary>Per-frame resume: next-frame, seconds, routine and condition waits.</summary>
    public void ResumeUpdate() => Resume(static (r, c) => r.ReadyInUpdate(c));

    public void ResumeFixedStep() => Resume(static (r, _) => r.wait == Routine.WaitKind.FixedStep);

    public void ResumeEndOfFrame() => Resume(static (r, c) => r.wait == Routine.WaitKind.EndOfFrame);

    private void Resume(Func<Routine, WorldClock, bool> ready)
    {
        // Routines started while resuming have run to their first wait already; they wait for the next pass.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || !ready(r, _clock)) continue;
            r.Advance(_clock);
        }
        _running.RemoveAll(static r => r.IsDone);
    }
}
