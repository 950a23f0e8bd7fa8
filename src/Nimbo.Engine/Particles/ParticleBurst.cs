namespace Nimbo.Engine;

/// <summary>
/// A number of particles emitted at once at <see cref="time"/> seconds into each cycle, repeated
/// <see cref="cycles"/> times <see cref="interval"/> seconds apart.
/// </summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 30;
    public int cycles = 1;
    public float interval = 0.01f;

    public ParticleBurst() { }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}
