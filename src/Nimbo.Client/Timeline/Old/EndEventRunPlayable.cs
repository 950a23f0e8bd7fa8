using Nimbo.Engine;

/// <summary>The legacy end-event clip's behaviour: keeps the resolved reference and does nothing.</summary>
public sealed class EndEventRunPlayable : PlayableBehaviour
{
    public EndEventTimelineBehaviour? reference;
}
