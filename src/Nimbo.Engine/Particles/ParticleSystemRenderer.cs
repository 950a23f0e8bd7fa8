namespace Nimbo.Engine;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its scene object.</summary>
public class ParticleSystemRenderer : Renderer
{
    public override Bounds Bounds => new(Transform.Position, Vector3.zero);

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
    }
}
