namespace Nimbo.Engine;

/// <summary>A start value: a constant, or random between <see cref="min"/> and <see cref="max"/> for each particle.</summary>
[Serializable]
public sealed class ParticleFloat
{
    public ParticleValueMode mode;
    public float constant;
    public float min;
    public float max;

    public ParticleFloat() { }

    public ParticleFloat(float constant) => this.constant = constant;

    public ParticleFloat(float min, float max)
    {
        mode = ParticleValueMode.RandomBetweenTwo;
        this.min = min;
        this.max = max;
    }

    /// <summary>The largest value this can give.</summary>
    public float Max => mode == ParticleValueMode.Constant ? constant : MathF.Max(min, max);

    internal float Evaluate(ref ParticleRandom random)
        => mode == ParticleValueMode.Constant ? constant : min + (max - min) * random.NextFloat();
}
