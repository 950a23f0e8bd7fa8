namespace Nimbo.Engine;

/// <summary>Frame time of the running world. Inside a physics step the delta is the fixed step.</summary>
public static class Time
{
    private static WorldClock Clock => World.Current.Clock;

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world started (the fixed time inside a physics step).</summary>
    public static float GameTime => Clock.InFixedStep ? (float)Clock.FixedTime : (float)Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    /// <summary>Real seconds since start: the sum of the unscaled frame times given to the world.</summary>
    public static float RealtimeSinceStartup => (float)Clock.UnscaledTime;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value <= 0f ? throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.") : value;
    }

    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>The longest scaled frame time a frame may count; longer frames are cut to it.</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    public static bool InFixedTimeStep => Clock.InFixedStep;
}

/// <summary>The world's clock state, advanced once per frame.</summary>
internal sealed class WorldClock
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public double FixedAccumulator;
    public int FrameCount;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public bool InFixedStep;

    public void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}
