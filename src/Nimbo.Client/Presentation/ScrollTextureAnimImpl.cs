using Nimbo.Engine;

namespace Nimbo.Client;

/// <summary>
/// Scrolls a material's main texture: offset = start + speed x elapsed time, the time wrapping every
/// <see cref="loopTimeLength"/> seconds when that is set.
/// </summary>
public sealed class ScrollTextureAnimImpl : IRendererAnimImpl
{
    private const float MinimumLoop = 0.000001f;

    public float loopTimeLength;
    public Vector2 uvStart;
    public Vector2 uvSpeed;
    /// <summary>The offset the material had before the scroll began.</summary>
    public Vector2 originStartOffset;
    public float elapsedTime;

    public ScrollTextureAnimImpl(Vector2 uvStart, Vector2 uvSpeed, float loopTimeLength)
    {
        this.uvStart = uvStart;
        this.uvSpeed = uvSpeed;
        this.loopTimeLength = loopTimeLength;
    }

    public void Initialize(IGeneralRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        elapsedTime = 0f;
        if (renderer.Material is not { } material) return;
        originStartOffset = material.MainTextureOffset;
        material.MainTextureOffset = uvStart;
    }

    public void Restore(IGeneralRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.Material is { } material) material.MainTextureOffset = originStartOffset;
    }

    public void UpdateImpl(IGeneralRenderer renderer, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        elapsedTime += deltaTime;
        // The remainder keeps the sign of the elapsed time: a clock that went back scrolls back.
        if (loopTimeLength > MinimumLoop) elapsedTime %= loopTimeLength;
        if (renderer.Material is { } material) material.MainTextureOffset = uvStart + uvSpeed * elapsedTime;
    }
}
