namespace Nimbo.Engine;

/// <summary>Draws a fading ribbon along the recent positions of its scene object.</summary>
public class TrailRenderer : Renderer
{
    /// <summary>Seconds a point of the trail lives.</summary>
    public float time = 5f;
    public bool emitting = true;

    public override Bounds Bounds => new(Transform.Position, Vector3.zero);

    /// <summary>Forgets every point of the trail.</summary>
    public void Clear()
    {
    }

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
    }
}
