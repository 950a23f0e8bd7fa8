/*
 * Covers how AudioClip.Decode chooses a decoder and names the clip, and how Create stores samples.
 * A recognised header decides the format; only without one does the extension choose which decoder
 * reports the failure.
 */
namespace Nimbo.Engine.Tests.Audio;

public class AudioClipDecodeTests
{
    /// <summary>
    /// The name loses its folder and extension. A bare extension, with or without its dot, gives an
    /// empty name, while "click" is kept as a name.
    /// </summary>
    [Theory]
    [InlineData("sounds/click.ogg", "click")]   // header says WAV: the header wins over the extension
    [InlineData("click.wav", "click")]
    [InlineData("click", "click")]
    [InlineData(".wav", "")]
    [InlineData("wav", "")]
    public void Wav_header_is_read_as_wav_and_named_after_the_file(string nameOrExtension, string expectedName)
    {
        AudioClip clip = AudioClip.Decode(WavBytes.Silence16(2, 8000, 80), nameOrExtension);
        Assert.Equal(2, clip.Channels);
        // Samples counts frames per channel, so two channels don't make it 160.
        Assert.Equal(80, clip.Samples);
        Assert.Equal(expectedName, clip.Name);
    }

    [Theory]
    [InlineData("music/theme.wav")]
    [InlineData(".ogg")]
    public void Ogg_header_is_read_as_ogg(string nameOrExtension)
    {
        AudioClip clip = AudioClip.Decode(OggFixture.Bytes, nameOrExtension);
        Assert.Equal(OggFixture.Frames, clip.Samples);
    }

    [Theory]
    [InlineData("a.wav", "WAV audio 'a'")]       // no header: the extension picks the decoder, which explains
    [InlineData("a.ogg", "Ogg audio 'a'")]
    [InlineData("a.mp3", "neither a WAV nor an Ogg Vorbis")]
    [InlineData("", "neither a WAV nor an Ogg Vorbis")]
    public void Unrecognised_bytes_fail_with_InvalidDataException(string nameOrExtension, string message)
    {
        byte[] junk = "ID3\u0004junkjunkjunk"u8.ToArray();
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(junk, nameOrExtension));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Created_clips_copy_their_samples()
    {
        short[] source = [1000, -1000, 2000, -2000];
        AudioClip clip = AudioClip.Create("made", source, 2, 100);
        // Changing the caller's array after Create must not reach the clip, so data[0] below still
        // comes from 1000.
        source[0] = 0;
        var data = new float[4];
        clip.GetData(data, 0);
        Assert.Equal(1000f / 32768f, data[0]);
        // Four interleaved values over 2 channels make 2 frames, and 2 frames at 100 per second
        // last 0.02 s.
        Assert.Equal(2, clip.Samples);
        Assert.Equal(0.02f, clip.Length);
        // Three values can't fill whole stereo frames, so Create refuses them.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 100));
    }
}
