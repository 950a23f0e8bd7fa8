namespace Nimbo.Engine;

public sealed partial class World
{
    private IAudioDevice _audio = null!;

    /// <summary>The sound device: the one given in <see cref="WorldOptions.AudioDevice"/>, else a silent one.</summary>
    public IAudioDevice Audio => _audio;

    partial void InitAudio(WorldOptions options) => _audio = options.AudioDevice ?? new SilentAudioDevice();

    /// <summary>Voices advance by unscaled time: sound does not follow the time scale.</summary>
    partial void UpdateAudioStage() => _audio.Update(Clock.UnscaledDeltaTime);
}
