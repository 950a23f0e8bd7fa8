using Nimbo.Engine;

/// <summary>The legacy grid-refresh clip's behaviour: keeps the resolved reference and does nothing.</summary>
public sealed class GridRefreshRunPlayable : PlayableBehaviour
{
    public GridRefreshTimelineBehaviour? reference;
}
