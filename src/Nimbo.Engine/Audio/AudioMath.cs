namespace Nimbo.Engine;

/// <summary>Decibel conversion and the value ranges the devices accept.</summary>
public static class AudioMath
{
    /// <summary>At or below this level a gain counts as silent.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>10^(dB/20); <see cref="SilentDecibels"/> and below (and NaN) give 0.</summary>
    public static float DecibelsToLinear(float decibels)
        => float.IsNaN(decibels) || decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>20·log10(gain); 0 and below give <see cref="SilentDecibels"/>.</summary>
    public static float LinearToDecibels(float linear)
        => float.IsNaN(linear) || linear <= 0f ? SilentDecibels : MathF.Max(SilentDecibels, 20f * MathF.Log10(linear));

    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    public static float ClampPitch(float pitch) => float.IsNaN(pitch) || pitch < 0f ? 0f : pitch;
}
