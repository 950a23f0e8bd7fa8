namespace Nimbo.Engine;

/// <summary>A start colour: a constant, or random between <see cref="min"/> and <see cref="max"/> (each channel by one factor).</summary>
[Serializable]
public sealed class ParticleColor
{
    public ParticleValueMode mode;
    public Color color = Color.white;
    public Color min = Color.white;
    public Color max = Color.white;

    public ParticleColor() { }

    public ParticleColor(Color color) => this.color = color;

    public ParticleColor(Color min, Color max)
    {
        mode = ParticleValueMode.RandomBetweenTwo;
        this.min = min;
        this.max = max;
    }

    internal Color Evaluate(ref ParticleRandom random)
        => mode == ParticleValueMode.Constant ? color : Color.Lerp(min, max, random.NextFloat());
}
