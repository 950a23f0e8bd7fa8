using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A started loader with the bundle "sounds" (click.wav 0.1 s, boom.wav 0.2 s, and broken.wav whose
/// bytes are no sound), the scene object "soundRoot" with its mixer component, and the sound manager on
/// "GameManager". Every sound callback is recorded.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    public const int Frequency = 8000;

    public SoundRig(Action? beforeManager = null)
    {
        Kit = new LoaderTestKit();
        Kit.WritePlatformBundle(("sounds", Array.Empty<string>()));
        Kit.WriteBundle("sounds", false,
            ("sfx/click.wav", Wav(0.1)),
            ("sfx/boom.wav", Wav(0.2)),
            ("sfx/broken.wav", LoaderTestKit.Text("not a sound")));
        Kit.WriteManifest("sounds:\n\tsfx/click.wav\n\tsfx/boom.wav\n\tsfx/broken.wav\n");
        Assert.Null(Kit.Initialize());
        Kit.StepUntilEmpty();
        SoundRoot = new SceneObject(SoundManager.SoundRootName);
        Mixers = SoundRoot.AddComponent<AudioMixerManger>();
        beforeManager?.Invoke();
        Sounds = new SceneObject("GameManager").AddComponent<SoundManager>();
    }

    public LoaderTestKit Kit { get; }

    public SceneObject SoundRoot { get; }

    public AudioMixerManger Mixers { get; }

    public SoundManager Sounds { get; }

    /// <summary>Arguments of every sound callback, in call order.</summary>
    public List<object?[]> Calls { get; } = new();

    public ArgumentsCallback Record => args => Calls.Add(args);

    /// <summary>A callback that starts the source on the clip it was given, so the next request needs another source.</summary>
    public ArgumentsCallback RecordAndPlay => args =>
    {
        Calls.Add(args);
        var source = (AudioSource)args[0]!;
        source.clip = (AudioClip)args[1]!;
        source.Play();
    };

    /// <summary>16-bit mono PCM silence of the given length.</summary>
    public static byte[] Wav(double seconds)
    {
        int frames = (int)Math.Round(seconds * Frequency);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Frequency);
        w.Write(Frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return stream.ToArray();
    }

    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new short[(int)(seconds * Frequency)], 1, Frequency);

    public void Dispose() => Kit.Dispose();
}
