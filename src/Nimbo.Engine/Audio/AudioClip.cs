using static System.FormattableString;

namespace Nimbo.Engine;

/// <summary>
/// Decoded sound: interleaved PCM (16-bit integer or 32-bit float), its channel count and sample rate.
/// Clips are immutable once made, and the decoders are pure functions of their bytes, so clips can be
/// decoded on a worker thread and handed to the main thread.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[]? _int16;
    private readonly float[]? _float32;

    private AudioClip(string name, short[]? int16, float[]? float32, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        int length = int16?.Length ?? float32!.Length;
        if (length % channels != 0)
            throw new ArgumentException(Invariant($"{length} interleaved samples are not a whole number of {channels}-channel frames."));
        Name = name ?? "";
        _int16 = int16;
        _float32 = float32;
        Channels = channels;
        Frequency = frequency;
        Samples = length / channels;
    }

    /// <summary>Makes a clip from interleaved float samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
        => new(name, null, interleaved.ToArray(), channels, frequency);

    /// <summary>Makes a clip from interleaved 16-bit samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
        => new(name, interleaved.ToArray(), null, channels, frequency);

    /// <summary>Wraps decoder output without copying; the arrays must not be used by the caller afterwards.</summary>
    internal static AudioClip Wrap(string name, short[] interleaved, int channels, int frequency)
        => new(name, interleaved, null, channels, frequency);

    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency)
        => new(name, null, interleaved, channels, frequency);

    /// <summary>Interleaved channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => Samples / (double)Frequency;

    public AudioSampleFormat SampleFormat => _int16 is not null ? AudioSampleFormat.Int16 : AudioSampleFormat.Float32;

    /// <summary>The raw 16-bit PCM; empty unless <see cref="SampleFormat"/> is <see cref="AudioSampleFormat.Int16"/>.</summary>
    internal ReadOnlySpan<short> Int16Data => _int16;

    /// <summary>The raw float PCM; empty unless <see cref="SampleFormat"/> is <see cref="AudioSampleFormat.Float32"/>.</summary>
    internal ReadOnlySpan<float> Float32Data => _float32;

    /// <summary>
    /// Copies interleaved samples as floats (-1..1) starting at frame <paramref name="offsetSamples"/>,
    /// as many as fit in <paramref name="destination"/> or remain in the clip. Returns the count written.
    /// </summary>
    public int GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, Invariant($"The offset must be within the clip's {Samples} frames."));
        int start = offsetSamples * Channels;
        if (_float32 is not null)
        {
            int count = Math.Min(destination.Length, _float32.Length - start);
            _float32.AsSpan(start, count).CopyTo(destination);
            return count;
        }
        int n = Math.Min(destination.Length, _int16!.Length - start);
        for (int i = 0; i < n; i++) destination[i] = _int16[start + i] / 32768f;
        return n;
    }

    /// <summary>Decodes a RIFF WAVE file: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a complete, supported WAV file.</exception>
    public static AudioClip FromWav(byte[] data, string name = "") => WavDecoder.Decode(data, name);

    /// <summary>Decodes an Ogg Vorbis file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a decodable Ogg Vorbis stream.</exception>
    public static AudioClip FromOgg(byte[] data, string name = "") => OggDecoder.Decode(data, name);

    /// <summary>
    /// Decodes WAV or Ogg Vorbis, chosen by the file's header (the extension of
    /// <paramref name="nameOrExtension"/> decides only when the header is neither). The clip is named
    /// after the file name without folder and extension ("sounds/click.wav" gives "click").
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a supported audio file.</exception>
    public static AudioClip Decode(byte[] data, string nameOrExtension)
    {
        ArgumentNullException.ThrowIfNull(data);
        nameOrExtension ??= "";
        string name = ClipNameOf(nameOrExtension);
        ReadOnlySpan<byte> head = data;
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8))
            return WavDecoder.Decode(data, name);
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
            return OggDecoder.Decode(data, name);
        string extension = ExtensionOf(nameOrExtension);
        return extension switch
        {
            "wav" or "wave" => WavDecoder.Decode(data, name),
            "ogg" or "oga" => OggDecoder.Decode(data, name),
            _ => throw new InvalidDataException($"Audio '{nameOrExtension}' is neither a WAV nor an Ogg Vorbis file."),
        };
    }

    private static string ExtensionOf(string nameOrExtension)
    {
        int dot = nameOrExtension.LastIndexOf('.');
        string ext = dot >= 0 ? nameOrExtension[(dot + 1)..] : nameOrExtension;
        return ext.ToLowerInvariant();
    }

    private static string ClipNameOf(string nameOrExtension)
    {
        if (nameOrExtension.StartsWith('.')) return "";
        string lower = nameOrExtension.ToLowerInvariant();
        if (lower is "wav" or "wave" or "ogg" or "oga") return "";
        return Path.GetFileNameWithoutExtension(nameOrExtension);
    }

    public override string ToString() => Invariant($"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)");
}
