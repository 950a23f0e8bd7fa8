namespace Nimbo.Engine;

/// <summary>A skeleton renderer that also plays animations through its animation state every frame.</summary>
public class SkeletonAnimation : SkeletonRenderer
{
    /// <summary>The animation set when the skeleton is built; empty for none.</summary>
    public string animationName = "";
    public bool loop;
    public float timeScale = 1f;
}
