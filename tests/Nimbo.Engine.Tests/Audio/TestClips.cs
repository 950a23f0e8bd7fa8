namespace Nimbo.Engine.Tests.Audio;

internal static class TestClips
{
    /// <summary>A silent mono clip of exactly <paramref name="seconds"/> at 8000 Hz.</summary>
    public static AudioClip Seconds(float seconds, string name = "clip")
        => AudioClip.Create(name, new short[(int)MathF.Round(seconds * 8000)], 1, 8000);
}
