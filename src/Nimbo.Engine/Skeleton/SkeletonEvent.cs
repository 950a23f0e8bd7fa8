namespace Nimbo.Engine;

/// <summary>An event key of an animation: the time in the animation and its values.</summary>
public sealed record SkeletonEvent(SkeletonEventData Data, float Time, int Int, float Float, string String)
{
    public string Name => Data.Name;
}
