using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// Touches made by code (tests, demos): press, move and release fingers by id between frames. A press
/// is reported as begun by the next frame's event processing, a release as ended by the one after the
/// last movement; install it with <see cref="Install"/> (or <see cref="UICamera.TouchSource"/>).
/// </summary>
public sealed class UITouchInjector : IUITouchSource
{
    private sealed class Finger
    {
        public Vector2 Position;
        public bool Reported;
        public bool ReleaseRequested;
    }

    private readonly SortedDictionary<int, Finger> _fingers = new();
    private float _scroll;

    /// <summary>Makes an injector the touch source of the UI cameras and returns it.</summary>
    public static UITouchInjector Install()
    {
        var injector = new UITouchInjector();
        UICamera.TouchSource = injector;
        return injector;
    }

    public bool IsDown(int id) => _fingers.TryGetValue(id, out Finger? f) && !f.ReleaseRequested;

    /// <summary>Puts finger <paramref name="id"/> down at a screen position (pixels, origin bottom-left).</summary>
    public void Press(Vector2 screenPosition, int id = 0)
    {
        if (IsDown(id)) throw new InvalidOperationException($"Finger {id} is already down.");
        _fingers[id] = new Finger { Position = screenPosition };
    }

    public void MoveTo(Vector2 screenPosition, int id = 0)
    {
        if (!_fingers.TryGetValue(id, out Finger? f) || f.ReleaseRequested) throw new InvalidOperationException($"Finger {id} is not down.");
        f.Position = screenPosition;
    }

    public void MoveBy(Vector2 delta, int id = 0)
    {
        if (!_fingers.TryGetValue(id, out Finger? f) || f.ReleaseRequested) throw new InvalidOperationException($"Finger {id} is not down.");
        f.Position += delta;
    }

    public void Release(int id = 0)
    {
        if (!_fingers.TryGetValue(id, out Finger? f) || f.ReleaseRequested) throw new InvalidOperationException($"Finger {id} is not down.");
        f.ReleaseRequested = true;
    }

    /// <summary>Wheel movement for the next frame.</summary>
    public void Scroll(float delta) => _scroll += delta;

    public float ScrollDelta { get; private set; }

    public void Collect(List<UIPointer> pointers)
    {
        ScrollDelta = _scroll;
        _scroll = 0f;
        List<int>? done = null;
        foreach ((int id, Finger f) in _fingers)
        {
            if (!f.Reported)
            {
                f.Reported = true;
                pointers.Add(new UIPointer(id, f.Position, UIPointerPhase.Began, false));
                continue;
            }
            if (f.ReleaseRequested)
            {
                pointers.Add(new UIPointer(id, f.Position, UIPointerPhase.Ended, false));
                (done ??= new List<int>()).Add(id);
                continue;
            }
            pointers.Add(new UIPointer(id, f.Position, UIPointerPhase.Held, false));
        }
        if (done is not null)
            foreach (int id in done) _fingers.Remove(id);
    }
}
