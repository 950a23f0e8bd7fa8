namespace Nimbo.Engine;

public sealed partial class WorldOptions
{
    /// <summary>
    /// The sound device; null gives a <see cref="SilentAudioDevice"/>. The caller keeps ownership and
    /// disposes it after the world.
    /// </summary>
    public IAudioDevice? AudioDevice { get; init; }
}
