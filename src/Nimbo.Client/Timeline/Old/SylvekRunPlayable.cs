using Nimbo.Engine;

/// <summary>The legacy path clip's behaviour: keeps the resolved reference and does nothing.</summary>
public sealed class SylvekRunPlayable : PlayableBehaviour
{
    public SylvekTimeLineBehaviour? reference;
}
