namespace Tessarin;

/// <summary>The boot around the hot update: funnel tracking and the step that follows the update.</summary>
public interface IHotUpdateHost
{
    /// <summary>Sends a funnel step (the value of its <c>GameTrackKey</c>, see <see cref="HotUpdateFunnel"/>).</summary>
    void TrackFunnelStep(int step);

    /// <summary>Continues the boot after the update (or without one): the resource initialisation.</summary>
    void InitializeResources();
}
