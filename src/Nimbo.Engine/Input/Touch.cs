namespace Nimbo.Engine;

/// <summary>One finger on the screen in the current frame. Positions are screen pixels, origin bottom left.</summary>
public readonly struct Touch
{
    internal Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
        TapCount = tapCount;
    }

    public int FingerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the previous frame; zero in the frame the touch began.</summary>
    public Vector2 DeltaPosition { get; }
    public TouchPhase Phase { get; }
    /// <summary>1 for a single tap, 2 for a double tap, and so on; kept for the whole touch.</summary>
    public int TapCount { get; }
}
