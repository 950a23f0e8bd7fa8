using System.Collections;

namespace Nimbo.Engine;

/// <summary>
/// A resumable routine hosted on a behaviour. A routine yields null (next frame), a
/// <see cref="RoutineWait"/>, another <see cref="Routine"/> (waits until it ends) or any
/// <see cref="IEnumerator"/>, which runs nested: it is advanced once per resume until it ends, so an
/// enumerator that keeps yielding null (an asset handle, a web request) is polled once per frame.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, EndOfFrame, FixedStep, Routine, Until, While }

    private readonly Stack<IEnumerator> _stack = new();

    internal WaitKind wait;
    internal double waitUntilTime;
    internal int yieldFrame;
    internal Routine? waitRoutine;
    internal Func<bool>? waitCondition;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    public Behaviour Host { get; }
    public bool IsDone { get; private set; }

    internal static Routine Finished(Behaviour host)
    {
        var r = new Routine(host, Array.Empty<object>().GetEnumerator());
        r.Finish();
        return r;
    }

    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        waitRoutine = null;
        waitCondition = null;
    }

    /// <summary>Advances until the next wait or the end. Returns false when the routine ended.</summary>
    internal bool Advance(WorldClock clock)
    {
        while (!IsDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return false;
            }
            if (IsDone) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            if (SetWait(top.Current, clock)) return true;
        }
        Finish();
        return false;
    }

    /// <summary>Interprets a yielded value; returns false when the routine should continue at once (nested enumerator).</summary>
    private bool SetWait(object? yielded, WorldClock clock)
    {
        yieldFrame = clock.FrameCount;
        waitRoutine = null;
        waitCondition = null;
        switch (yielded)
        {
            case null:
                wait = WaitKind.Frame;
                return true;
            case WaitForSeconds s:
                wait = WaitKind.Seconds;
                waitUntilTime = clock.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime rs:
                wait = WaitKind.RealSeconds;
                waitUntilTime = clock.UnscaledTime + rs.Seconds;
                return true;
            case WaitForEndOfFrame:
                wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                wait = WaitKind.FixedStep;
                return true;
            case WaitUntil u:
                wait = WaitKind.Until;
                waitCondition = u.Condition;
                return true;
            case WaitWhile w:
                wait = WaitKind.While;
                waitCondition = w.Condition;
                return true;
            case Routine r:
                if (r.IsDone) { wait = WaitKind.Frame; return true; }
                wait = WaitKind.Routine;
                waitRoutine = r;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                // Any other value counts as one frame.
                wait = WaitKind.Frame;
                return true;
        }
    }

    /// <summary>Whether a routine waiting in the per-frame resume phase may go on now.</summary>
    internal bool ReadyInUpdate(WorldClock clock)
    {
        switch (wait)
        {
            case WaitKind.Frame: return clock.FrameCount > yieldFrame;
            case WaitKind.Seconds: return clock.FrameCount > yieldFrame && clock.Time >= waitUntilTime - 1e-5;
            case WaitKind.RealSeconds: return clock.FrameCount > yieldFrame && clock.UnscaledTime >= waitUntilTime - 1e-5;
            case WaitKind.Routine: return waitRoutine is null || waitRoutine.IsDone;
            case WaitKind.Until: return Check(waitCondition, true);
            case WaitKind.While: return !Check(waitCondition, false);
            default: return false;
        }
    }

    private bool Check(Func<bool>? condition, bool onError)
    {
        try { return condition?.Invoke() ?? true; }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
            return onError;
        }
    }
}
