using Nimbo.Engine;

namespace Nimbo.Client;

/// <summary>Base of material animators on particle effects: finds the renderer and the particle system of its object when enabled.</summary>
public class ParticleShaderController : Behaviour
{
    protected Renderer? _renderer;
    protected ParticleSystem? _pSystem;

    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        _pSystem = GetComponent<ParticleSystem>();
    }
}
