/*
 * Drives an opened audio device and a SilentAudioDevice through the same script of calls and
 * compares the state they report. DevicePair sends each action to both, Step advances both by the
 * same time, and Check compares playing, paused and position for the listed voices. The script
 * covers pitch changes, pause and resume, looping, running past the end, and voices destroyed and
 * created again.
 */
using Nimbo.Engine;
using Xunit.Abstractions;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// Runs on whatever this machine has: with no sound device <see cref="RaylibAudioDevice.TryOpen"/> falls
/// back to the silent device, with one it drives raylib. Either way the state must match the silent device.
/// </summary>
[Collection("Raylib")]
public class RaylibAudioDeviceTests(ITestOutputHelper output)
{
    [Fact]
    public void TryOpen_gives_a_device_of_the_kind_it_reports()
    {
        bool opened = RaylibAudioDevice.TryOpen(out IAudioDevice device);
        output.WriteLine(opened ? "raylib audio device opened" : "no audio device: silent fallback");
        // The device is disposed whichever kind it is, so it is released before another test opens
        // one.
        using (device)
            Assert.IsType(opened ? typeof(RaylibAudioDevice) : typeof(SilentAudioDevice), device);
    }

    [Fact]
    public void The_opened_device_keeps_the_same_state_as_the_silent_one()
    {
        RaylibAudioDevice.TryOpen(out IAudioDevice real);
        using var silent = new SilentAudioDevice();
        using (real)
        {
            var mono16 = AudioClip.Create("mono16", Tone(8000, 0.5f, 1).Select(f => (short)(f * 32767)).ToArray(), 1, 8000);
            var stereo = AudioClip.Create("stereo", Tone(22050, 1f, 2), 2, 22050);
            var empty = AudioClip.Create("empty", ReadOnlySpan<float>.Empty, 1, 8000);
            var pair = new DevicePair(real, silent);

            // Voices a and c play the same clip, so destroying one must not disturb the other, and
            // both have to go before the clip's sound can be released.
            int a = pair.Create(mono16), b = pair.Create(stereo), c = pair.Create(mono16), e = pair.Create(empty);
            pair.Do(d => { d.SetVolume(a, 0.01f); d.SetVolume(b, 0.01f); d.SetVolume(c, 0.01f); d.SetLoop(b, true); });
            pair.Do(d => { d.Play(a, 0.25f); d.Play(b); d.Play(c); d.Play(e); });
            pair.Check(a, b, c, e);
            pair.Step(0.125f, a, b, c, e);
            pair.Do(d => d.SetPitch(c, 0f));
            pair.Step(0.25f, a, b, c, e);
            pair.Do(d => { d.SetPitch(c, 2f); d.Pause(b); });
            pair.Step(0.5f, a, b, c, e);
            pair.Do(d => { d.Resume(b); d.Play(a, 0.4f); d.SetPitch(b, 1.5f); });
            // Twenty steps of 0.1 make 2 seconds, longer than any of the clips, so the looping
            // voice b wraps around and the others can run out.
            for (int i = 0; i < 20; i++) pair.Step(0.1f, a, b, c, e);
            pair.Do(d => { d.Stop(b); d.DestroyVoice(a); d.DestroyVoice(c); });
            // Voices a and c are already destroyed here; asking about them must still give the
            // same answers on both devices.
            pair.Check(a, b, c, e);
            int again = pair.Create(mono16); // the clip's shared sound was released and is loaded again
            pair.Do(d => d.Play(again, 0.1f));
            pair.Step(0.2f, again, b);
            pair.Do(d => { d.DestroyVoice(again); d.DestroyVoice(b); d.DestroyVoice(e); });
            pair.Check(again, b, e);
        }
    }

    private sealed class DevicePair(IAudioDevice real, SilentAudioDevice silent)
    {
        /// <summary>
        /// Returns one id for both devices, which works only while they number their voices alike,
        /// hence the assertion.
        /// </summary>
        public int Create(AudioClip clip)
        {
            int id = real.CreateVoice(clip);
            Assert.Equal(id, silent.CreateVoice(clip));
            return id;
        }

        public void Do(Action<IAudioDevice> action)
        {
            action(real);
            action(silent);
        }

        public void Step(float dt, params int[] voices)
        {
            real.Update(dt);
            silent.Update(dt);
            Check(voices);
        }

        public void Check(params int[] voices)
        {
            foreach (int v in voices)
            {
                Assert.Equal(silent.IsPlaying(v), real.IsPlaying(v));
                Assert.Equal(silent.IsPaused(v), real.IsPaused(v));
                // Compared without tolerance, so the real device's position has to follow the
                // steps passed to Update and not the sound card's own clock.
                Assert.Equal(silent.GetTime(v), real.GetTime(v));
            }
        }
    }

    private static float[] Tone(int rate, float seconds, int channels)
    {
        // Samples are interleaved: 22050 Hz for 1 second in 2 channels gives 44100 values. The
        // integer division i / channels below yields the frame number, so both channels carry the
        // same 440 Hz sine.
        var samples = new float[(int)(rate * seconds) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / rate);
        return samples;
    }
}
