namespace Nimbo.Engine;

/// <summary>A clip's raw PCM for audio backends that hand the samples to their own mixer.</summary>
public static class AudioClipSamples
{
    /// <summary>Interleaved 16-bit samples; empty unless the clip's format is <see cref="AudioSampleFormat.Int16"/>.</summary>
    public static ReadOnlySpan<short> Int16(AudioClip clip) => clip.Int16Data;

    /// <summary>Interleaved float samples; empty unless the clip's format is <see cref="AudioSampleFormat.Float32"/>.</summary>
    public static ReadOnlySpan<float> Float32(AudioClip clip) => clip.Float32Data;
}
