using Nimbo.Engine;

namespace Nimbo.Client;

/// <summary>
/// Scrolls the main texture of a particle renderer's material by the particle system's clock: each time the
/// renderer is about to be drawn, by the time the system ran since the last draw (negative after a restart).
/// </summary>
public class ScrollTextureParticles : ParticleShaderController
{
    public float uStart;
    public float vStart;
    public float uSpeed;
    public float vSpeed;
    /// <summary>Seconds after which the scroll starts over; 0 scrolls on.</summary>
    public float loopTimeLength;

    internal IGeneralRenderer? gRenderer;
    internal ScrollTextureAnimImpl? scrollTextureImpl;
    internal float lastSampledTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        lastSampledTime = 0f;
        if (_renderer is null)
        {
            gRenderer = null;
            scrollTextureImpl = null;
            return;
        }
        gRenderer = new RendererWrapper(_renderer);
        scrollTextureImpl = new ScrollTextureAnimImpl(new Vector2(uStart, vStart), new Vector2(uSpeed, vSpeed), loopTimeLength);
        scrollTextureImpl.Initialize(gRenderer);
    }

    protected override void OnWillRenderObject()
    {
        if (gRenderer is null || scrollTextureImpl is null || IsNullOrDestroyed(_pSystem)) return;
        float time = _pSystem!.Time;
        float delta = time - lastSampledTime;
        lastSampledTime = time;
        scrollTextureImpl.UpdateImpl(gRenderer, delta);
    }
}
