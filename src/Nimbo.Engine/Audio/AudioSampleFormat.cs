namespace Nimbo.Engine;

/// <summary>How an <see cref="AudioClip"/> stores its interleaved PCM.</summary>
public enum AudioSampleFormat
{
    /// <summary>Signed 16-bit integers.</summary>
    Int16,
    /// <summary>32-bit floats, nominally -1..1.</summary>
    Float32,
}
