/*
 * Mixes sources straight into arrays, so gain, position, looping, pitch and callbacks can be
 * checked sample by sample without a device. A call to Mix fills the buffer with interleaved
 * frames and moves the playing sources on by that many frames, so the order of Mix calls is the
 * clock of these tests. Constant clips make the gain readable from any sample. The second class
 * drives the same mixer through a silent output, where frame time takes the place of the device.
 */
using System.Numerics;
using Platform.Engine.Audio;

namespace Platform.Engine.Tests.Audio;

public sealed class SoftwareMixerTests
{
    /// <summary>
    /// The array holds frames * channels values, since the samples are interleaved.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = 48000)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.FromPcm("c", data, channels, rate);
    }

    [Fact]
    public void Source_gain_is_volume_times_group_times_distance()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("SfxVolume", -6.0206f);
        var sm = new SoftwareMixer(mixer, 48000, 2);
        using var s = sm.CreateSource();
        s.Clip = Constant(0.8f, 1000);
        s.Volume = 0.5f;
        s.OutputAudioMixerGroup = mixer.FindGroup("Sfx");
        s.SpatialBlend = 1f;
        s.MinDistance = 3;
        s.MaxDistance = 30;
        s.Position3D = new Vector3(15, 0, 0);
        s.Play();

        var buf = new float[200];
        sm.Mix(buf);
        // The factors are clip level, source volume, group gain and distance gain: 0.8 * 0.5 * 0.5
        // * 0.556, about 0.111. Both channels must match, so a source off to one side is not
        // panned by its position.
        float expected = 0.8f * 0.5f * 0.5f * (1f - 12f / 27f);
        Assert.All(buf, v => Assert.Equal(expected, v, 4));
        // 200 floats in two channels are 100 frames, and time is counted in frames.
        Assert.Equal(100.0 / 48000, sm.MixedSeconds, 9);
    }

    /// <summary>
    /// At 16.5 the linear gain is 1 - 13.5/27 = 0.5 and the logarithmic one 3/16.5, about 0.18. At
    /// the maximum of 30 and beyond, both are zero.
    /// </summary>
    [Theory]
    [InlineData(2f)] // nearer than the minimum: full level
    [InlineData(3f)]
    [InlineData(16.5f)]
    [InlineData(30f)]
    [InlineData(100f)]
    public void Rolloff_between_min_and_max(float distance)
    {
        float a = AudioSource.Attenuation(distance, 3, 30, 1f);
        float expected = distance <= 3 ? 1f : distance >= 30 ? 0f : 1f - (distance - 3) / 27f;
        Assert.Equal(expected, a, 5);
        // The last number is the spatial blend: 0 ignores distance, and 0.5 gives the average of
        // full level and the distance gain, so 0.75 at 16.5.
        Assert.Equal(1f, AudioSource.Attenuation(distance, 3, 30, 0f));
        Assert.Equal(0.5f + 0.5f * expected, AudioSource.Attenuation(distance, 3, 30, 0.5f), 5);
        float log = distance <= 3 ? 1f : distance >= 30 ? 0f : 3f / distance;
        Assert.Equal(log, AudioSource.Attenuation(distance, 3, 30, 1f, AudioRolloffMode.Logarithmic), 5);
    }

    [Fact]
    public void Looping_writable_clip_advances_in_samples_and_plays_new_writes()
    {
        var sm = new SoftwareMixer(null, 48000, 1);
        // The clip holds four blocks of 960 samples and starts silent, like a ring buffer that is
        // filled while it plays.
        var clip = AudioClip.Create("player_audio", 960 * 4, 1, 48000);
        using var s = sm.CreateSource();
        s.Clip = clip;
        s.Loop = true;
        s.Play();

        var block = new float[960];
        sm.Mix(block);
        Assert.Equal(960, s.TimeSamples);
        Assert.All(block, v => Assert.Equal(0f, v));

        // write the slot under the play position while it loops
        var packet = new float[960];
        Array.Fill(packet, 0.25f);
        // The offset of 960 is where the play position stands, so the very next block must carry
        // the new data.
        Assert.True(clip.SetData(packet, 960));
        sm.Mix(block);
        Assert.All(block, v => Assert.Equal(0.25f, v));

        // Blocks three and four bring the position to 3840, the clip's length, which is the same
        // as 0.
        sm.Mix(block);
        sm.Mix(block);
        Assert.Equal(0, s.TimeSamples); // wrapped to the start
        Assert.True(s.IsPlaying);

        s.TimeSamples = 1920;
        Assert.Equal(1920, s.TimeSamples);
        sm.Mix(new float[10]);
        Assert.Equal(1930, s.TimeSamples);
    }

    [Fact]
    public void Once_clip_stops_at_its_end_and_pitch_resamples()
    {
        var sm = new SoftwareMixer(null, 48000, 1);
        using var s = sm.CreateSource();
        var ramp = Enumerable.Range(0, 100).Select(i => i / 100f).ToArray();
        s.Clip = AudioClip.FromPcm("ramp", ramp, 1, 48000);
        // At pitch 2 the 100-sample ramp lasts 50 output samples: output 1 reads ramp[2], output
        // 49 reads ramp[98], and the rest of the buffer is silence.
        s.Pitch = 2f;
        s.Play();
        var buf = new float[80];
        sm.Mix(buf);
        Assert.Equal(0.02f, buf[1], 5);   // every second sample
        Assert.Equal(0.98f, buf[49], 5);
        Assert.Equal(0f, buf[60]);
        Assert.False(s.IsPlaying);
        // A clip that ends by itself goes back to the start, ready to be played again.
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void Callback_source_is_pulled_with_output_layout_and_gain_applied()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("VoiceVolume", -6.0206f);
        var sm = new SoftwareMixer(mixer, 44100, 2);
        int calls = 0;
        using var s = sm.CreateSource();
        s.OutputAudioMixerGroup = mixer.FindGroup("Voice");
        // The callback fills a buffer in the mixer's own channel count and rate; source and group
        // gain are applied afterwards, so 0.4 comes out as 0.2.
        s.Callback = (buf, channels, rate) =>
        {
            calls++;
            Assert.Equal((2, 44100), (channels, rate));
            for (int i = 0; i < buf.Length; i += 2) { buf[i] = 0.4f; buf[i + 1] = -0.4f; }
        };
        var outBuf = new float[64];
        sm.Mix(outBuf); // not playing yet
        Assert.Equal(0, calls);
        s.Play();
        sm.Mix(outBuf);
        Assert.Equal(1, calls);
        Assert.Equal(0.2f, outBuf[0], 4);
        // Index 63 is odd, hence a right-channel sample with the negative sign.
        Assert.Equal(-0.2f, outBuf[63], 4);
    }

    [Fact]
    public void One_shots_play_over_the_source_and_end_by_themselves()
    {
        var sm = new SoftwareMixer(null, 48000, 1);
        using var s = sm.CreateSource();
        s.Clip = Constant(0.1f, 1000);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Constant(0.2f, 50), 0.5f);
        s.PlayOneShot(Constant(0.3f, 10));
        var buf = new float[100];
        sm.Mix(buf);
        // At sample 5 the loop, the scaled one-shot (0.2 * 0.5) and the short one add up to 0.5.
        // The short one ends after 10 samples and the other after 50, leaving 0.2 and then 0.1.
        Assert.Equal(0.1f + 0.1f + 0.3f, buf[5], 5);
        Assert.Equal(0.2f, buf[20], 5);
        Assert.Equal(0.1f, buf[60], 5);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Mute_pause_and_clip_mapping_to_stereo()
    {
        var sm = new SoftwareMixer(null, 48000, 2);
        using var s = sm.CreateSource();
        s.Clip = AudioClip.FromPcm("st", [0.1f, 0.2f, 0.1f, 0.2f, 0.1f, 0.2f, 0.1f, 0.2f], 2, 48000);
        s.Loop = true;
        s.Play();
        var buf = new float[4];
        sm.Mix(buf);
        Assert.Equal([0.1f, 0.2f, 0.1f, 0.2f], buf);
        // Muting silences the output but the position keeps moving, as the wrapped position below
        // shows.
        s.Mute = true;
        sm.Mix(buf);
        Assert.Equal([0f, 0f, 0f, 0f], buf);
        Assert.Equal(0, s.TimeSamples); // 4 frames, two blocks of 2, wrapped
        s.Mute = false;
        s.Pause();
        sm.Mix(buf);
        Assert.Equal([0f, 0f, 0f, 0f], buf);
        s.UnPause();
        // Full right pan drops the left channel and keeps the right at 0.2; the left signal is not
        // folded into it.
        s.PanStereo = 1f;
        sm.Mix(buf);
        Assert.Equal([0f, 0.2f, 0f, 0.2f], buf);
    }

    [Fact]
    public void Steady_state_mixing_allocates_nothing()
    {
        var sm = new SoftwareMixer(AudioMixer.CreateDefault(), 48000, 2);
        var sources = Enumerable.Range(0, 8).Select(_ => sm.CreateSource()).ToArray();
        foreach (var s in sources) { s.Clip = Constant(0.01f, 4800); s.Loop = true; s.SpatialBlend = 1; s.Play(); }
        var buf = new float[1920];
        // The first block runs before the measurement, so one-time set-up costs are not counted.
        sm.Mix(buf);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A block is 960 stereo frames, so 50 blocks play the 4800-frame clips ten times and
        // include the loop wrap.
        for (int i = 0; i < 50; i++) sm.Mix(buf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class SilentOutputTests
{
    [Fact]
    public void Without_a_device_clips_advance_with_frame_time_and_end()
    {
        var mixer = AudioMixer.CreateDefault();
        using var output = AudioOutput.CreateSilent(mixer, 1000, 1);
        Assert.False(output.IsOpen);
        using var s = output.SoftwareMixer.CreateSource();
        s.Clip = AudioClip.Create("c", 500, 1, 1000);
        s.Play();
        // At 1000 Hz, 0.25 s of frame time is 250 samples, half the clip. The next 0.3 s passes
        // its end at 500.
        output.Update(0.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(250, s.TimeSamples);
        Assert.Equal(0.25, output.AudioTime, 6);
        output.Update(0.3f);
        Assert.False(s.IsPlaying);

        mixer.FindSnapshot("OnVoice")!.TransitionTo(0.5f);
        // The output's Update also advances the snapshot blend, so callers need no separate mixer
        // update.
        output.Update(0.5f);
        Assert.False(mixer.IsBlending);
    }
}
