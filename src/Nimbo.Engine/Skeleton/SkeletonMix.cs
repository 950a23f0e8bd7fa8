namespace Nimbo.Engine;

/// <summary>How long the animation <see cref="to"/> takes to take over from <see cref="from"/> (data asset record).</summary>
[Serializable]
public sealed class SkeletonMix
{
    public string from = "";
    public string to = "";
    public float duration;
}
