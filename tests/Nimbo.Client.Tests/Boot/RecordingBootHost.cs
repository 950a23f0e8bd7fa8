/*
 * Keeps the funnel steps under a lock and counts resource initialisations, so that a test can
 * assert how far a boot went.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

internal sealed class RecordingBootHost : IHotUpdateHost
{
    private readonly List<int> _steps = new();

    public List<int> Steps
    {
        get { lock (_steps) return [.. _steps]; }
    }

    public int ResourceInitialisations { get; private set; }

    public void TrackFunnelStep(int step)
    {
        lock (_steps) _steps.Add(step);
    }

    public void InitializeResources() => ResourceInitialisations++;
}
